namespace Tintline;

/// <summary>Files the command line names for the game to write, checked before anything starts (they are written with <see cref="AtomicFile"/>).</summary>
internal static class OutputFile
{
    /// <summary>Why <paramref name="path"/> is no place for a new file (its folder is missing or it is a folder), or null.</summary>
    public static string? FolderProblem(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"{path} is a folder";
        var dir = Path.GetDirectoryName(full);
        if (dir != null && !Directory.Exists(dir)) return $"the folder {dir} does not exist";
        return null;
    }

    /// <summary>Why <paramref name="path"/> cannot be written with <see cref="AtomicFile.WriteAllText"/>, or null; tried with a file of its own, then removed.</summary>
    public static string? WriteProblem(string path)
    {
        if (FolderProblem(path) is { } problem) return problem;
        var full = Path.GetFullPath(path);
        var probe = AtomicFile.TemporaryPath(full);
        try
        {
            // An existing file must take writes too; opening it changes nothing in it.
            if (File.Exists(full)) new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite).Dispose();
            new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
