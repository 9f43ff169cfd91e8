/*
 * Works out the folders for the user's files and creates them on request. UnderOneFolder and
 * FromXdg each build a complete set of paths without creating anything; CreateAll then makes the
 * folders, so it has to run before files are written into ones that may not exist yet.
 * SettingsFile and LogFile follow from the chosen folders.
 */
namespace Tintline.Engine.Platform;

/// <summary>
/// Where the game keeps the user's files: the XDG folders (config, state, data, cache, runtime),
/// or everything under one folder given with --data-dir.
/// </summary>
public sealed class UserPaths
{
    public const string AppFolder = "tintline";

    public required string ConfigDir { get; init; }
    public required string StateDir { get; init; }
    public required string DataDir { get; init; }
    public required string CacheDir { get; init; }
    public required string RuntimeDir { get; init; }

    public string SettingsFile => Path.Combine(ConfigDir, "settings.json");
    public string LogFile => Path.Combine(StateDir, "tintline.log");

    /// <summary>Everything under one folder: settings.json and tintline.log directly in it.</summary>
    public static UserPaths UnderOneFolder(string dir)
    {
        // Made absolute now, so a later change of working directory does not move the folders.
        var full = Path.GetFullPath(dir);
        return new UserPaths
        {
            ConfigDir = full,
            StateDir = full,
            DataDir = full,
            CacheDir = Path.Combine(full, "cache"),
            RuntimeDir = Path.Combine(full, "run"),
        };
    }

    /// <summary>
    /// With HOME=/home/u and no XDG variables, ConfigDir is /home/u/.config/tintline and RuntimeDir
    /// is /home/u/.cache/tintline/run.
    /// </summary>
    public static UserPaths FromXdg(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            var v = env(variable);
            // The XDG rules ignore relative paths.
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home!, fallback);
        }
        // Read without Xdg() because its fallback lies inside the app's cache folder, and so
        // follows XDG_CACHE_HOME.
        var runtime = env("XDG_RUNTIME_DIR");
        return new UserPaths
        {
            ConfigDir = Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppFolder),
            StateDir = Path.Combine(Xdg("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder),
            DataDir = Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder),
            CacheDir = Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), AppFolder),
            RuntimeDir = !string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime)
                ? Path.Combine(runtime, AppFolder)
                : Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), AppFolder, "run"),
        };
    }

    public void CreateAll()
    {
        // CreateDirectory accepts an existing folder, so repeated calls and the equal paths from
        // UnderOneFolder do no harm.
        foreach (var d in new[] { ConfigDir, StateDir, DataDir, CacheDir })
            Directory.CreateDirectory(d);
        // Only a folder created here gets owner-only permissions (0700); an existing one keeps its
        // own.
        if (!Directory.Exists(RuntimeDir))
        {
            Directory.CreateDirectory(RuntimeDir);
            // SetUnixFileMode throws on Windows, hence the check.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(RuntimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
