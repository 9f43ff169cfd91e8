using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Tintline;

/// <summary>
/// Hands a link from a later launch to the game that already runs, so that clicking a tintline:// link does not
/// open a second window. The running game listens on a Unix socket in the user's private runtime folder; a launch
/// with a link sends it there as one line of UTF-8 (at most 2 KB) and ends once the game answers "ok". Only the
/// same user may connect: the folder is 0700, the socket 0600, and on Linux the peer's uid is checked as well.
/// </summary>
internal sealed class LinkHandover : IDisposable
{
    public const string SocketName = "links.sock";
    public const int MaxLinkBytes = 2048;
    /// <summary>
    /// A sender that goes quiet mid-line is dropped after this; each connection is served on its own, so a silent one
    /// never holds up another, and the deadline stays well inside the sender's wait.
    /// </summary>
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(1);
    /// <summary>The line a launch without a link sends: the running game comes to the front instead of a second copy starting.</summary>
    public const string ShowRequest = "show";

    public enum SendResult { Passed, NoGame, Refused, NoAnswer }

    readonly Socket listener;
    readonly Log log;
    readonly Action<string> deliver;
    readonly Action show;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    readonly HashSet<Task> serving = new();
    readonly uint ownUid;

    LinkHandover(Socket listener, string path, Log log, Action<string> deliver, Action show)
    {
        this.listener = listener;
        SocketPath = path;
        this.log = log;
        this.deliver = deliver;
        this.show = show;
        ownUid = OperatingSystem.IsLinux() ? geteuid() : 0;
        loop = Task.Run(AcceptLoop);
    }

    public string SocketPath { get; }

    public static string SocketPathIn(string runtimeDir) => Path.Combine(runtimeDir, SocketName);

    // Sending ---------------------------------------------------------------------------------

    /// <summary>Offers the link to a running game. NoGame when none listens (no socket file, or a stale one).</summary>
    public static SendResult Send(string runtimeDir, string link, out string answer)
    {
        answer = "";
        var path = SocketPathIn(runtimeDir);
        if (!File.Exists(path)) return SendResult.NoGame;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try { socket.Connect(new UnixDomainSocketEndPoint(path)); }
        catch (Exception e) when (e is SocketException or ArgumentException) { return SendResult.NoGame; }
        socket.SendTimeout = 3000;
        socket.ReceiveTimeout = 3000;
        try
        {
            socket.Send(Encoding.UTF8.GetBytes(link + "\n"));
            socket.Shutdown(SocketShutdown.Send);
            answer = ReadAnswer(socket);
        }
        catch (SocketException)
        {
            // The game may close at once on input it refuses; whatever it said before that still counts.
            if (answer == "") return SendResult.NoAnswer;
        }
        if (answer == "ok") return SendResult.Passed;
        if (answer.StartsWith("refused", StringComparison.Ordinal)) return SendResult.Refused;
        return SendResult.NoAnswer;
    }

    static string ReadAnswer(Socket socket)
    {
        var buffer = new byte[256];
        int n = 0;
        while (n < buffer.Length)
        {
            int got = socket.Receive(buffer, n, buffer.Length - n, SocketFlags.None);
            if (got == 0) break;
            n += got;
            if (Array.IndexOf(buffer, (byte)'\n', 0, n) >= 0) break;
        }
        var text = Encoding.UTF8.GetString(buffer, 0, n);
        int end = text.IndexOf('\n');
        return (end >= 0 ? text[..end] : text).Trim();
    }

    // Listening -------------------------------------------------------------------------------

    /// <summary>Listens for links and hands each one to the engine's main thread; null (with a log line) when it cannot.</summary>
    public static LinkHandover? Listen(string runtimeDir, GameEngine engine) =>
        Listen(runtimeDir, engine.Log, link => engine.Post(() => engine.Device.OpenLink(link)), () => engine.Post(engine.Device.Show));

    public static LinkHandover? Listen(string runtimeDir, Log log, Action<string> deliver, Action? show = null)
    {
        if (OperatingSystem.IsWindows()) return null;
        if (!MakePrivate(runtimeDir, log)) return null;
        var path = SocketPathIn(runtimeDir);
        Socket? socket = null;
        try
        {
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            var endPoint = new UnixDomainSocketEndPoint(path);
            try { socket.Bind(endPoint); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                if (Answers(path))
                {
                    log.Info("Another running game takes the links; this one does not listen.");
                    socket.Dispose();
                    return null;
                }
                // Left behind by a game that did not end cleanly.
                File.Delete(path);
                log.Info($"Removed the stale link socket {path}.");
                socket.Bind(endPoint);
            }
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(8);
            log.Info($"Listening for links on {path}.");
            return new LinkHandover(socket, path, log, deliver, show ?? (() => { }));
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            socket?.Dispose();
            log.Warning($"Links from later launches cannot reach this game ({e.Message}); each will open its own window.");
            return null;
        }
    }

    /// <summary>The runtime folder must be the user's alone (0700): it guards the socket where the uid cannot be checked.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static bool MakePrivate(string dir, Log log)
    {
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        try
        {
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, Private);
            if (File.GetUnixFileMode(dir) != Private)
            {
                File.SetUnixFileMode(dir, Private);
                log.Info($"Made the runtime folder {dir} private to the user (it was open to others).");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Links from later launches cannot reach this game: the runtime folder {dir} cannot be made private ({e.Message}).");
            return false;
        }
    }

    /// <summary>Whether a game listens there: a connection that is accepted and closed without a word.</summary>
    static bool Answers(string path)
    {
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException) { return false; }
    }

    async Task AcceptLoop()
    {
        var token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            Socket client;
            try { client = await listener.AcceptAsync(token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                if (token.IsCancellationRequested) return;
                log.Warning($"Link listener: {e.Message}");
                await Task.Delay(100, CancellationToken.None);
                continue;
            }
            var task = Task.Run(() => ServeAndClose(client, token), CancellationToken.None);
            lock (serving) serving.Add(task);
            _ = task.ContinueWith(t => { lock (serving) serving.Remove(t); }, TaskScheduler.Default);
        }
    }

    async Task ServeAndClose(Socket client, CancellationToken token)
    {
        using (client)
        {
            try { await Serve(client, token); }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                log.Warning($"A link from another launch was lost ({e.Message}).");
            }
        }
    }

    async Task Serve(Socket client, CancellationToken token)
    {
        if (OperatingSystem.IsLinux() && PeerUid(client) is { } uid && uid != ownUid)
        {
            log.Warning($"A link from another user (uid {uid}) was refused.");
            await Answer(client, "refused: another user's game", token);
            return;
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(ReadTimeout);
        var buffer = new byte[MaxLinkBytes + 2];
        int n = 0;
        bool ended = false;
        while (n < buffer.Length)
        {
            int got = await client.ReceiveAsync(buffer.AsMemory(n), SocketFlags.None, timeout.Token);
            if (got == 0) { ended = true; break; }
            n += got;
            if (Array.IndexOf(buffer, (byte)'\n', 0, n) >= 0) break;
        }
        // A connection closed without a word is a launch checking whether a game listens.
        if (n == 0 && ended) return;

        var (link, problem) = Check(buffer.AsSpan(0, n));
        if (link == null)
        {
            log.Warning($"A link from another launch was refused: {problem}.");
            await Answer(client, $"refused: {problem}", token);
            // Closing with unread input would reset the connection before the sender reads the answer.
            if (!ended) await Drain(client, timeout.Token);
            return;
        }
        if (link == ShowRequest)
        {
            log.Info("Another launch asked for this game: it comes to the front.");
            show();
        }
        else
        {
            log.Info($"Link from another launch: {link}");
            deliver(link);
        }
        await Answer(client, "ok", token);
    }

    /// <summary>One line of UTF-8 text without control characters, at most <see cref="MaxLinkBytes"/> bytes.</summary>
    internal static (string? Link, string Problem) Check(ReadOnlySpan<byte> data)
    {
        int end = data.IndexOf((byte)'\n');
        if (end < 0 && data.Length > MaxLinkBytes) return (null, $"longer than {MaxLinkBytes} bytes");
        var line = end >= 0 ? data[..end] : data;
        if (end >= 0 && end + 1 < data.Length) return (null, "more than one line");
        if (line.Length > 0 && line[^1] == (byte)'\r') line = line[..^1];
        if (line.Length > MaxLinkBytes) return (null, $"longer than {MaxLinkBytes} bytes");
        if (line.Length == 0) return (null, "an empty line");
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(line); }
        catch (DecoderFallbackException) { return (null, "not UTF-8 text"); }
        foreach (var c in text)
            if (char.IsControl(c)) return (null, "not text (control characters)");
        return (text, "");
    }

    /// <summary>Reads and drops what the sender still has, up to a limit: endless input is simply cut off.</summary>
    static async Task Drain(Socket client, CancellationToken token)
    {
        var sink = new byte[16 * 1024];
        try
        {
            for (int total = 0; total < 1 << 20;)
            {
                int got = await client.ReceiveAsync(sink, SocketFlags.None, token);
                if (got == 0) return;
                total += got;
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException) { }
    }

    static async Task Answer(Socket client, string text, CancellationToken token)
    {
        try { await client.SendAsync(Encoding.UTF8.GetBytes(text + "\n"), SocketFlags.None, token); }
        catch (SocketException) { } // the sender gave up waiting
    }

    const int SolSocket = 1, SoPeerCred = 17;

    /// <summary>The connecting process's uid (struct ucred: pid, uid, gid), or null when the system does not say.</summary>
    static uint? PeerUid(Socket client)
    {
        Span<byte> cred = stackalloc byte[12];
        try
        {
            int n = client.GetRawSocketOption(SolSocket, SoPeerCred, cred);
            return n >= 8 ? BitConverter.ToUInt32(cred[4..8]) : null;
        }
        catch (SocketException) { return null; }
    }

    [DllImport("libc", SetLastError = false)]
    static extern uint geteuid();

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        Task[] pending;
        lock (serving) pending = [loop, .. serving];
        try { Task.WaitAll(pending, TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        listener.Dispose();
        try { File.Delete(SocketPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        stop.Dispose();
    }
}
