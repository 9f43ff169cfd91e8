namespace Tintline;

/// <summary>
/// One game per data folder: two copies would each write their own progress over the other's. The lock is an
/// exclusive lock on tintline.lock beside settings.json, held for the whole run and dropped by the system when the
/// process ends, however it ends.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tintline.lock";

    readonly FileStream? stream;

    DataFolderLock(FileStream? stream, string? problem)
    {
        this.stream = stream;
        Problem = problem;
    }

    /// <summary>Why the folder could not be locked although nobody else holds it (a read-only folder), or null.</summary>
    public string? Problem { get; }

    public static string PathIn(UserPaths paths) => Path.Combine(paths.ConfigDir, FileName);

    /// <summary>The lock, or null when another running copy holds it.</summary>
    public static DataFolderLock? Acquire(UserPaths paths)
    {
        var path = PathIn(paths);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), null);
        }
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlockLinux or WouldBlockMac)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the game cannot write to cannot be overwritten by it either; the run goes on.
            return new DataFolderLock(null, $"The data folder could not be locked ({e.Message}).");
        }
    }

    /// <summary>What .NET reports when another process holds the file's exclusive lock: Windows' sharing violation, or the errno of a refused flock.</summary>
    const int SharingViolation = unchecked((int)0x80070020), WouldBlockLinux = 11, WouldBlockMac = 35;

    public void Dispose() => stream?.Dispose();
}
