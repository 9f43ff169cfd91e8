using System.Runtime.InteropServices;
using System.Text;

namespace Tintline.Engine.Platform;

/// <summary>Files replaced whole: a temporary file beside the target, flushed to disk, renamed over it, the folder synced.</summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/>; a kill mid-write leaves the old file, and no temporary file stays.</summary>
    public static void WriteAllText(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var temp = TemporaryPath(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new StreamWriter(stream, leaveOpen: true)) writer.Write(text);
                stream.Flush(flushToDisk: true);
            }
            Replace(temp, full);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>The temporary file a write of <paramref name="path"/> by this process uses: hidden, beside it, named for the process.</summary>
    public static string TemporaryPath(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
    }

    /// <summary>
    /// Puts the written temporary file in place of the old one. The rename lives in the folder, so the folder is synced
    /// too; that sync is best effort: the new file is in place either way.
    /// </summary>
    public static void Replace(string temporary, string path)
    {
        File.Move(temporary, path, overwrite: true);
        try { SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!); }
        catch (IOException) { }
    }

    /// <summary>
    /// Until the folder is on disk, a power loss can bring back the older file. .NET opens no folder as a file,
    /// hence open and fsync themselves.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return; // the rename is durable there once the file is flushed
        int fd = open(Encoding.UTF8.GetBytes(folder + "\0"), 0); // O_RDONLY: a folder opens read-only
        if (fd < 0) throw new IOException($"The folder {folder} cannot be opened to be synced (error {Marshal.GetLastPInvokeError()}).");
        try
        {
            if (fsync(fd) != 0) throw new IOException($"The folder {folder} cannot be synced (error {Marshal.GetLastPInvokeError()}).");
        }
        finally { _ = close(fd); }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open(byte[] path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}
