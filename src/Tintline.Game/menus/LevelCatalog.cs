using Tintline.Engine.Audio;

namespace Tintline.Game.Menus;

/// <summary>A shipped level as its card shows it: number, title, its song's title and artist, and its picture when the whole file reads.</summary>
public sealed record CatalogLevel(int Number, string Title, string SongFile, string SongTitle, string Artist, string Path, LevelPicture? Picture = null)
{
    public Level ToLevel() => new() { level = Number, title = Title, songName = SongTitle, artistName = Artist, picture = Picture };
}

/// <summary>
/// The levels present in the content folder. Only the level files' headers and the songs' title and artist are
/// read, so a level with a mistake further down still gets its card (its scene load reports the mistake).
/// </summary>
public static class LevelCatalog
{
    /// <summary>Levels 1 to 10 have cards; 11 and 12 are reached by links only.</summary>
    public const int CardLevels = 10;

    /// <summary>The levels of a content folder (default: <see cref="ContentPaths.Default"/>).</summary>
    public static IReadOnlyList<CatalogLevel> Shipped(Log? log = null, string? contentFolder = null)
    {
        var folder = contentFolder ?? ContentPaths.Default;
        return Read(LevelFile.FolderIn(folder), SongLoader.FolderIn(folder), log);
    }

    /// <summary>The levels in <paramref name="levelFolder"/> by number, their songs looked up in <paramref name="songFolder"/>.</summary>
    public static IReadOnlyList<CatalogLevel> Read(string levelFolder, string songFolder, Log? log = null)
    {
        var levels = new List<CatalogLevel>();
        foreach (var (number, path) in LevelScene.Find(levelFolder))
        {
            var file = System.IO.Path.GetFileName(path);
            string title = "", song = "", text;
            try
            {
                text = File.ReadAllText(path);
                var header = Header(text);
                header.TryGetValue("title", out title!);
                header.TryGetValue("song", out song!);
                title ??= "";
                song ??= "";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Warning($"Level {number}: {file} cannot be read ({e.Message}); its card shows no song.");
                levels.Add(new CatalogLevel(number, "", "", "", "", path));
                continue;
            }
            if (song.Length == 0)
            {
                log?.Warning($"Level {number}: {file} names no song; its card shows no song.");
                levels.Add(new CatalogLevel(number, title, "", "", "", path));
                continue;
            }
            var (songTitle, artist, beat) = SongInfo(number, song, songFolder, log);
            levels.Add(new CatalogLevel(number, title, song, songTitle, artist, path, PictureOf(text, file, beat)));
        }
        return levels;
    }

    /// <summary>The card data of the levels that have cards, in order.</summary>
    public static List<Level> Cards(IEnumerable<CatalogLevel> levels) =>
        levels.Where(l => l.Number is >= 1 and <= CardLevels).OrderBy(l => l.Number).Select(l => l.ToLevel()).ToList();

    /// <summary>The song's title and artist and the length of its beat (NaN when the song cannot be read).</summary>
    static (string Title, string Artist, double BeatSeconds) SongInfo(int number, string song, string songFolder, Log? log)
    {
        var path = System.IO.Path.IsPathRooted(song) ? song : System.IO.Path.Combine(songFolder, song);
        try
        {
            var s = Song.Load(path);
            return (s.Title, s.Artist, s.BeatSeconds);
        }
        catch (SongFormatException e)
        {
            // The card still names something the player can tell apart: the song's file name.
            log?.Warning($"Level {number}: the song {e.Message} Its card shows the file name.");
            return (Song.Shown(System.IO.Path.GetFileNameWithoutExtension(song)), "", double.NaN);
        }
    }

    /// <summary>The level's picture, or null when the file does not read through (the level's own load says why).</summary>
    static LevelPicture? PictureOf(string text, string file, double beatSeconds)
    {
        if (double.IsNaN(beatSeconds)) return null;
        try { return LevelPicture.Of(LevelFile.Parse(text, file, _ => beatSeconds)); }
        catch (LevelFormatException) { return null; }
    }

    /// <summary>The "key: value" lines of a level file, read as the level reader reads them (comments after "#").</summary>
    static Dictionary<string, string> Header(string text)
    {
        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            var l = raw;
            int hash = l.IndexOf('#');
            if (hash >= 0) l = l[..hash];
            l = l.Trim();
            int colon = l.IndexOf(':');
            if (colon <= 0) continue;
            var first = l.Split(' ', '\t')[0];
            if (colon != first.Length - 1) continue;
            header.TryAdd(l[..colon].Trim(), l[(colon + 1)..].Trim());
        }
        return header;
    }
}
