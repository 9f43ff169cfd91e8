using Tintline.Engine.UI;

namespace Tintline.Server;

/// <summary>A level runs can be submitted on: its board, the hash of its file and the parsed level the replays use.</summary>
public sealed record ServedLevel(int Number, string Board, string Hash, LevelFile Level);

/// <summary>The levels with a board, read once at start. Levels 11 and 12 have no board in the game, so none here.</summary>
public sealed class LevelCatalog
{
    readonly Dictionary<string, ServedLevel> byHash = new(StringComparer.Ordinal);
    readonly Dictionary<string, ServedLevel> byBoard = new(StringComparer.Ordinal);

    public IReadOnlyList<ServedLevel> All { get; }

    public LevelCatalog(IEnumerable<ServedLevel> levels)
    {
        foreach (var l in levels)
        {
            byHash[l.Hash] = l;
            byBoard[l.Board] = l;
        }
        All = byBoard.Values.OrderBy(l => l.Number).ToList();
    }

    public ServedLevel? ByHash(string hash) => byHash.GetValueOrDefault(hash);
    public ServedLevel? ByBoard(string board) => byBoard.GetValueOrDefault(board);

    /// <summary>Reads the levels of a folder; a level that does not read stops the start (a server replaying the wrong course is worse than none).</summary>
    public static LevelCatalog Load(string levelsDir)
    {
        if (!Directory.Exists(levelsDir)) throw new DirectoryNotFoundException($"there is no levels folder {levelsDir}.");
        var around = Path.GetDirectoryName(Path.GetFullPath(levelsDir));
        // The font is named before any text is measured, as the game's own checks do, so replays lay out tips alike.
        FontFiles.Shipped ??= GameSetup.ShippedFont(around ?? ContentPaths.Default);
        // Songs come from the content folder around the levels when it has them, else from the shipped one.
        var content = around != null && Directory.Exists(Path.Combine(around, "songs")) ? around : null;
        var levels = new List<ServedLevel>();
        foreach (var (_, path) in LevelScene.Find(levelsDir))
        {
            var bytes = File.ReadAllBytes(path);
            var level = LevelFile.Load(path, content);
            if (ScoreManager.LvlBoard(level.Number) is { } board) levels.Add(new ServedLevel(level.Number, board, LevelFile.HashOf(bytes), level));
        }
        return new LevelCatalog(levels);
    }
}
