using System.Globalization;

namespace Tintline.Game.Progress;

/// <summary>
/// What a kept run's comment header says. Every field is null when the track does not say it (a plain recording).
/// </summary>
public sealed record TrackHeader(int? Level, string? LevelHash, float? Time, int? Deaths, string? Player)
{
    public const string LevelKey = "level";
    public const string HashKey = "level-hash";
    public const string TimeKey = "time";
    public const string DeathsKey = "deaths";
    public const string PlayerKey = "player";

    /// <summary>The header of a track read from a file: its "# key: value" comment lines above the first event.</summary>
    public static TrackHeader Of(InputTrack track)
    {
        string? Field(string key)
        {
            var prefix = $"# {key}:";
            var line = track.Comments.FirstOrDefault(c => c.StartsWith(prefix, StringComparison.Ordinal));
            return line?[prefix.Length..].Trim();
        }
        int? Whole(string key) => int.TryParse(Field(key), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
        float? time = float.TryParse(Field(TimeKey), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && float.IsFinite(t) ? t : null;
        var hash = Field(HashKey);
        return new TrackHeader(Whole(LevelKey), string.IsNullOrEmpty(hash) ? null : hash.ToLowerInvariant(), time, Whole(DeathsKey), NullIfEmpty(Field(PlayerKey)));
    }

    /// <summary>The comment lines of this header, in the order <see cref="Of"/> reads them.</summary>
    public IEnumerable<string> Lines()
    {
        yield return "# Tintline best run";
        if (Level is { } level) yield return $"# {LevelKey}: {level.ToString(CultureInfo.InvariantCulture)}";
        if (LevelHash != null) yield return $"# {HashKey}: {LevelHash}";
        if (Time is { } time) yield return $"# {TimeKey}: {time.ToString("0.000", CultureInfo.InvariantCulture)}";
        if (Deaths is { } deaths) yield return $"# {DeathsKey}: {deaths.ToString(CultureInfo.InvariantCulture)}";
        if (OneLine(Player) is { } player) yield return $"# {PlayerKey}: {player}";
    }

    static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    // A name is the player's own text: a line break in it would end the comment and start a line of the track.
    static string? OneLine(string? s) => NullIfEmpty(s == null ? null : new string(s.Select(c => char.IsControl(c) ? ' ' : c).ToArray()).Trim());
}

/// <summary>A kept run: its inputs and what its header says of it.</summary>
public sealed record KeptRun(InputTrack Track, TrackHeader Header)
{
    /// <summary>The file's text: the header, then the track.</summary>
    public string Format()
    {
        var copy = new InputTrack();
        copy.Comments.AddRange(Header.Lines());
        copy.Events.AddRange(Track.Events);
        return copy.Format();
    }

    public static KeptRun Parse(string text, string name)
    {
        var track = InputTrack.Parse(text, name);
        return new KeptRun(track, TrackHeader.Of(track));
    }
}

/// <summary>
/// The player's best run of each level, kept as a track in the user data folder (best-runs/level-01.track, ...)
/// so it can be watched again or shared. A kept run belongs to the level file it was run on: once that file
/// changes (its SHA-256 differs), the run no longer replays and is ignored.
/// </summary>
public static class BestRuns
{
    public const string FolderName = "best-runs";

    public static string FolderOf(UserPaths paths) => Path.Combine(paths.DataDir, FolderName);

    /// <summary>Where level <paramref name="level"/>'s kept run is, whether or not there is one.</summary>
    public static string PathOf(UserPaths paths, int level) =>
        Path.Combine(FolderOf(paths), $"level-{level.ToString("00", CultureInfo.InvariantCulture)}{LevelFile.TrackExtension}");

    /// <summary>Writes the run whole or not at all, replacing the level's earlier one; false (logged) when it cannot.</summary>
    public static bool Save(UserPaths paths, int level, KeptRun run, Log log)
    {
        var path = PathOf(paths, level);
        try
        {
            Directory.CreateDirectory(FolderOf(paths));
            AtomicFile.WriteAllText(path, run.Format());
            log.Info($"Level {level}: the best run is kept in {path}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Level {level}: the best run cannot be kept in {path} ({e.Message}).");
            return false;
        }
    }

    /// <summary>The level's kept run as the file has it, whatever level file it was run on; null when there is none or it cannot be read (logged).</summary>
    public static KeptRun? Read(UserPaths paths, int level, Log? log = null)
    {
        var path = PathOf(paths, level);
        if (!File.Exists(path)) return null;
        try { return KeptRun.Parse(File.ReadAllText(path), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            log?.Warning($"Level {level}: the kept best run cannot be read ({e.Message}); it is ignored.");
            return null;
        }
    }

    /// <summary>
    /// The level's kept run when it was run on the level file whose hash is <paramref name="levelHash"/>; null when
    /// there is none, it cannot be read, or the level has changed since (logged).
    /// </summary>
    public static KeptRun? Load(UserPaths paths, int level, string levelHash, Log? log = null)
    {
        var run = Read(paths, level, log);
        if (run == null) return null;
        if (!string.Equals(run.Header.LevelHash, levelHash, StringComparison.OrdinalIgnoreCase))
        {
            log?.Info($"Level {level}: the kept best run was made on another version of the level file (level {Short(run.Header.LevelHash)}, now {Short(levelHash)}); it is ignored.");
            return null;
        }
        return run;
    }

    /// <summary>There is a kept run for the level that still fits its file.</summary>
    public static bool Exists(UserPaths paths, int level, string levelHash, Log? log = null) => Load(paths, level, levelHash, log) != null;

    /// <summary>The hash of the shipped file of level <paramref name="level"/> in <paramref name="contentFolder"/>; null when there is no such level or it cannot be read.</summary>
    public static string? ShippedHash(string contentFolder, int level)
    {
        if (!LevelScene.Find(LevelFile.FolderIn(contentFolder)).TryGetValue(level, out var path)) return null;
        try { return LevelFile.HashOf(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The first characters of a hash, enough to tell two apart in a message.</summary>
    public static string Short(string? hash) => hash == null ? "none" : hash.Length > 12 ? hash[..12] : hash;

    /// <summary>
    /// Keeps the run that just set the level's record, unless a faster one for the same level file is kept already.
    /// The live run's controls hold its track; a run taken back to a checkpoint from the pause menu has no track
    /// that replays it, and is not kept.
    /// </summary>
    public static bool KeepFinished(GameEngine engine, int level, float time, int deaths)
    {
        var log = engine.Log;
        if (engine.Paths is not { } paths) return false;
        var controls = engine.FindComponent<PlayerControls>();
        if (controls?.record == null || controls.levelHash == null)
        {
            log.Info($"Level {level}: the run has no track of its inputs; it is not kept as the best run.");
            return false;
        }
        if (controls.restartedFromCheckpoint)
        {
            log.Info($"Level {level}: the run went back to a checkpoint from the pause menu, which its track cannot replay; it is not kept as the best run.");
            return false;
        }
        if (Load(paths, level, controls.levelHash) is { Header.Time: { } kept } && kept <= time)
        {
            log.Info($"Level {level}: the kept best run ({kept.ToString("0.000", CultureInfo.InvariantCulture)} s) is not slower; it stays.");
            return false;
        }
        var player = engine.Find<IGameServices>()?.PlayerName;
        var header = new TrackHeader(level, controls.levelHash, time, deaths, player);
        return Save(paths, level, new KeptRun(controls.record, header), log);
    }
}
