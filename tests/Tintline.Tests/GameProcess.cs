using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tintline.Tests;

/// <summary>Runs the built game as its own process, as a player would.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 60_000)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tintline.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeoutMs} ms.\n{stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game and leaves it running; the caller ends it by its process id.</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string?> env)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tintline.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "tintline-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>
/// An X display for window tests: the one in DISPLAY if it is running, otherwise our own Xvfb,
/// stopped by its process id when the tests are done.
/// </summary>
public sealed partial class XDisplay : IDisposable
{
    Process? xvfb;

    public XDisplay()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current) && (!current.StartsWith(':') || File.Exists($"/tmp/.X11-unix/X{current[1..].Split('.')[0]}")))
        {
            Display = current;
            return;
        }
        var xvfbPath = FindOnPath("Xvfb");
        if (xvfbPath == null)
        {
            Problem = "No display and no Xvfb: install it (apt-get install xvfb) to run the window tests.";
            return;
        }
        // Xvfb picks a free display itself and writes its number once it listens: test classes that start
        // their displays at the same moment can never share one (the first to finish would take the other's down).
        var psi = new ProcessStartInfo(xvfbPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(20_000) && int.TryParse(line.Result, out int n) && !p.HasExited)
        {
            xvfb = p;
            Display = $":{n}";
            return;
        }
        if (!p.HasExited) p.Kill();
        p.Dispose();
        Problem = "Xvfb would not start.";
    }

    public string? Display { get; }
    public string? Problem { get; }

    /// <summary>Presses and releases a key (an X keysym name such as "Escape") on the display, as a player would.</summary>
    public void Tap(string keysym)
    {
        var x = XOpenDisplay(Display!);
        Assert.True(x != IntPtr.Zero, $"cannot open the display {Display}");
        try
        {
            uint code = XKeysymToKeycode(x, XStringToKeysym(keysym));
            _ = XTestFakeKeyEvent(x, code, true, 0);
            _ = XFlush(x);
            Thread.Sleep(100);
            _ = XTestFakeKeyEvent(x, code, false, 0);
            _ = XFlush(x);
        }
        finally { _ = XCloseDisplay(x); }
    }

    /// <summary>Moves the pointer to a point of the screen (pixels from the top-left) and clicks the left button there.</summary>
    public void Click(int x, int y)
    {
        var d = XOpenDisplay(Display!);
        Assert.True(d != IntPtr.Zero, $"cannot open the display {Display}");
        try
        {
            _ = XTestFakeMotionEvent(d, 0, x, y, 0);
            _ = XFlush(d);
            Thread.Sleep(100);
            // Held over a few frames: the window polls the button once a frame.
            _ = XTestFakeButtonEvent(d, 1, true, 0);
            _ = XFlush(d);
            Thread.Sleep(150);
            _ = XTestFakeButtonEvent(d, 1, false, 0);
            _ = XFlush(d);
        }
        finally { _ = XCloseDisplay(d); }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial UIntPtr XStringToKeysym(string name);
    [LibraryImport("libX11.so.6")] private static partial byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        try
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
        xvfb = null;
    }
}
