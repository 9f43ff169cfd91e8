/*
 * Each case takes the same path: a temporary data folder is prepared, the game runs for a second
 * as a real process, and its exit code, stderr and files are checked. The damage name picks the
 * preparation and keptAside picks the final checks, so a new row in Damages needs a matching case
 * in the first switch, and in the second when it brings a new pattern. Database and log bytes to
 * compare are read before the run, because the game may move the file.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tintline.Tests;

/// <summary>
/// The game started headless on a data folder holding one damaged or unusable file: it starts, says what it
/// found once, keeps the damaged file aside whole and loses nothing that could be read.
/// </summary>
public class DamagedFilesTests
{
    // damage, what stderr says (once), what is kept aside (a file pattern, or a settings key prefix)
    public static TheoryData<string, string, string> Damages => new()
    {
        { "services.db at a negative schema version", "has an invalid schema version; this game cannot use it.", "services.db.unknown-version-*" },
        { "services.db at a newer schema version", "has schema version 99, newer than this game's", "services.db.unknown-version-*" },
        { "services.db holding garbage", "is damaged (", "services.db.corrupt-*" },
        { "tintline.log is a folder", "cannot be written (Access to the path", "" },
        { "a full tintline.log whose tintline.log.1 is a folder", "); the log goes to stderr only for this run.", "tintline.log" },
        { "saved progress that cannot be read", "The stored progress could not be read (", "save_unreadable-" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_game_starts_and_keeps_the_damaged_file_aside(string damage, string logged, string keptAside)
    {
        var dir = GameProcess.TempDir();
        try
        {
            string db = Path.Combine(dir, "services.db"), logFile = Path.Combine(dir, "tintline.log");
            // At most one of these is set; for a log that is a folder both stay null and there is
            // no content to compare.
            byte[]? original = null;
            string? unreadableSave = null;
            switch (damage)
            {
                case "services.db at a negative schema version":
                    // Row 7 makes the old file recognisable: the fresh database must have no
                    // players.
                    SqliteFile.Execute(db, "CREATE TABLE players (id INTEGER PRIMARY KEY); INSERT INTO players VALUES (7); PRAGMA user_version = -1;");
                    break;
                case "services.db at a newer schema version":
                    SqliteFile.Execute(db, "CREATE TABLE future (x); INSERT INTO future VALUES ('kept'); PRAGMA user_version = 99;");
                    break;
                case "services.db holding garbage":
                    // The bytes start 11, 48, 85, which is not the header of a SQLite file, and
                    // the formula gives the same bytes on each run.
                    File.WriteAllBytes(db, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray());
                    break;
                case "tintline.log is a folder":
                    Directory.CreateDirectory(logFile);
                    break;
                case "a full tintline.log whose tintline.log.1 is a folder":
                    // 1 << 20 is 1048576 characters, plus the newline; the folder made next
                    // occupies the name tintline.log.1.
                    File.WriteAllText(logFile, new string('x', 1 << 20) + "\n");
                    Directory.CreateDirectory(logFile + ".1");
                    break;
                case "saved progress that cannot be read":
                    // The closing SaveState tag is missing, so this is not well-formed XML.
                    unreadableSave = "<SaveState><completedLevels>3</completedLevels>";
                    // The JSON around it is valid, so only the progress is unreadable and
                    // MasterVolume must survive.
                    File.WriteAllText(Path.Combine(dir, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, object> { ["save"] = unreadableSave, ["MasterVolume"] = 0.25 }));
                    break;
            }
            if (keptAside.StartsWith("services.db", StringComparison.Ordinal)) original = File.ReadAllBytes(db);
            if (keptAside == "tintline.log") original = File.ReadAllBytes(logFile);

            var r = GameProcess.Run(["--data-dir", dir, "--headless", "--seconds", "1", "--verbose"]);

            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.Contains("Headless run ended after 1", r.Stderr);
            // Single fails on a second match as well as on none, so the message may be on one line
            // only.
            Assert.Single(r.Stderr.Split('\n'), l => l.Contains(logged, StringComparison.Ordinal));
            switch (keptAside)
            {
                case "services.db.unknown-version-*" or "services.db.corrupt-*":
                    // Exactly one file may match; the ending behind the star is left open, but
                    // stderr must name the same full path.
                    var aside = Assert.Single(Directory.GetFiles(dir, keptAside));
                    Assert.Contains($"aside to {aside}; starting a fresh one.", r.Stderr);
                    Assert.Equal(original, File.ReadAllBytes(aside));
                    // A fresh file at this game's schema took its place.
                    Assert.Equal((long)ScoreStore.LatestVersion, Scalar(db, "PRAGMA user_version"));
                    Assert.Equal(0L, Scalar(db, "SELECT count(*) FROM players"));
                    break;
                case "tintline.log":
                    Assert.Equal(original, File.ReadAllBytes(logFile));
                    break;
                case "save_unreadable-":
                    var settings = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(dir, "settings.json")))!;
                    var key = Assert.Single(settings.Keys, k => k.StartsWith(keptAside, StringComparison.Ordinal));
                    Assert.Contains($"kept under \"{key}\"", r.Stderr);
                    Assert.Equal(unreadableSave, settings[key].GetString());
                    Assert.Equal(0.25, settings["MasterVolume"].GetDouble());
                    break;
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    static long Scalar(string path, string sql)
    {
        // Without pooling the file is closed on return, so the folder can be deleted; read-only
        // mode fails on a missing database and does not create one.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // SQLite integers arrive as a boxed long; unboxing to int would throw.
        return (long)cmd.ExecuteScalar()!;
    }
}
