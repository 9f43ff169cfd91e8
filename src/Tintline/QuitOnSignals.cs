using System.Runtime.InteropServices;

namespace Tintline;

/// <summary>
/// SIGTERM (a session logging out), SIGINT (Ctrl+C) and SIGHUP (a closed terminal) end the game as closing its
/// window does: the host's loop ends at the next frame and the settings are saved on the way out.
/// </summary>
internal sealed class QuitOnSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations;

    public QuitOnSignals(GameEngine engine)
    {
        void Quit(PosixSignalContext context)
        {
            context.Cancel = true;
            // The log takes lines from any thread; a posted line would come after the loop has already ended.
            engine.Log.Info($"{context.Signal} received: the game ends.");
            engine.Device.Quit();
        }
        registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, Quit))];
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
