using System.Diagnostics;

namespace Tintline.Bench;

/// <summary>
/// Runs the game as players get it (published as scripts/package builds it: Release, self-contained, compiled
/// ahead of time) and other programs as whole processes, timed, with their peak memory read as they run.
/// </summary>
sealed class GameRunner(string root, string display, string? gameExe = null)
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, double Seconds, double PeakMb, double StartEpochMs);

    // The players' build is one native executable, compiled ahead of time.
    readonly string exe = gameExe ?? Path.Combine(PublishFolder(root), "Tintline");

    static string PublishFolder(string root) => Path.Combine(root, "bench", "Tintline.Bench", "bin", "published-game");
    Process? xvfb;

    public bool Build()
    {
        // A published game given by path is measured as it is.
        if (gameExe != null) return File.Exists(gameExe);
        Console.Error.WriteLine("publishing the game (Release, self-contained, compiled ahead of time)...");
        // A folder left by an older build would keep files the new one does not make.
        if (Directory.Exists(PublishFolder(root))) Directory.Delete(PublishFolder(root), recursive: true);
        var r = Dotnet(root, ["publish", "src/Tintline", "-c", "Release", "-r", "linux-x64", "--self-contained", "true", "-o", PublishFolder(root), "-v", "q", "-nologo"]);
        if (r != 0) Console.Error.WriteLine("goals: the game does not build.");
        return r == 0 && File.Exists(exe);
    }

    public static int Dotnet(string workDir, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = workDir, UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>
    /// A data folder whose player has answered the consent and the rating request already, so that the menu goes
    /// on by itself and no dialog holds a finished level back from it.
    /// </summary>
    public static void AnswerConsent(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var settings = Path.Combine(dataDir, "settings.json");
        if (!File.Exists(settings)) File.WriteAllText(settings, """{ "AppConsent": "{}", "ratingNeverAgain": 1 }""");
    }

    public Result Run(string[] args, string dataDir, bool pollMemory = false, bool window = false, int timeoutSeconds = 300)
    {
        Console.Error.WriteLine($"  tintline {string.Join(' ', args.Select(a => a.Contains('/') ? Path.GetFileName(a) : a))}");
        return RunProgram(exe, [], args, window, timeoutSeconds, pollMemory, new Dictionary<string, string>
        {
            // The song cache follows the data folder; XDG's is pointed there too so that nothing outside is used.
            ["XDG_CACHE_HOME"] = Path.Combine(dataDir, "xdg-cache"),
        });
    }

    public Result RunDll(string path, string[] args, bool window = false, int timeoutSeconds = 300, bool pollMemory = true, Dictionary<string, string>? env = null) =>
        RunProgram("dotnet", [path], args, window, timeoutSeconds, pollMemory, env);

    Result RunProgram(string program, string[] programArgs, string[] args, bool window, int timeoutSeconds, bool pollMemory, Dictionary<string, string>? env)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in programArgs) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? []) psi.Environment[k] = v;
        if (window) psi.Environment["DISPLAY"] = Display();
        double startEpoch = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        long peakKb = 0;
        // VmHWM is the process's own high-water mark: polling it only has to catch the last moments before the exit.
        while (!p.WaitForExit(pollMemory ? 20 : 200))
        {
            if (pollMemory) peakKb = Math.Max(peakKb, HighWaterKb(p.Id));
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return new Result(-1, stdout.Result, $"timed out after {timeoutSeconds} s\n{stderr.Result}", clock.Elapsed.TotalSeconds, peakKb / 1024.0, startEpoch);
            }
        }
        double seconds = clock.Elapsed.TotalSeconds;
        return new Result(p.ExitCode, stdout.Result, stderr.Result, seconds, peakKb / 1024.0, startEpoch);
    }

    static long HighWaterKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { } // the process has just ended
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>The display for window runs: one already running on our number, or our own Xvfb, stopped at the end.</summary>
    public string Display()
    {
        string n = display.TrimStart(':');
        string socket = $"/tmp/.X11-unix/X{n}", lockFile = $"/tmp/.X{n}-lock";
        // A server that was killed leaves its socket and lock behind: only a live one counts.
        if (xvfb == null && File.Exists(socket) && !LockHolderAlive(lockFile))
        {
            File.Delete(socket);
            File.Delete(lockFile);
        }
        if (xvfb == null && !File.Exists(socket))
        {
            xvfb = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { display, "-screen", "0", "1280x720x24", "-nolisten", "tcp" }, UseShellExecute = false, RedirectStandardError = true });
            for (int i = 0; i < 50 && !File.Exists(socket); i++) Thread.Sleep(100);
        }
        return display;
    }

    static bool LockHolderAlive(string lockFile)
    {
        try
        {
            return int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public void StopDisplay()
    {
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit();
            // Killed, the server leaves its files: remove them so the next run starts its own.
            string n = display.TrimStart(':');
            File.Delete($"/tmp/.X11-unix/X{n}");
            File.Delete($"/tmp/.X{n}-lock");
        }
        xvfb?.Dispose();
    }
}
