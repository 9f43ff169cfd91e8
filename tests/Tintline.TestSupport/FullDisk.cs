using System.Diagnostics;

namespace Tintline.TestSupport;

/// <summary>
/// A folder on a full disk: a small tmpfs filled up where this machine lets the tests mount one, else a real folder
/// whose settings writes fail through the store's disk seam. Either way the test runs; <see cref="OnTmpfs"/> says which.
/// </summary>
public sealed class FullDisk : IDisposable
{
    readonly SeamDisk? seam;
    readonly string filler;

    public FullDisk()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tintline-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        filler = Path.Combine(Folder, "filler");
        OnTmpfs = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", Folder);
        if (!OnTmpfs) seam = new SeamDisk();
    }

    public string Folder { get; }
    public bool OnTmpfs { get; }
    public bool Full { get; private set; }
    public string SettingsFile => Path.Combine(Folder, "settings.json");
    /// <summary>The disk the settings store is given: null (the real one) on tmpfs.</summary>
    public SettingsDisk? Disk => seam;

    /// <summary>Fills the disk: no write of the settings succeeds from now on.</summary>
    public void Fill()
    {
        Full = true;
        if (seam != null) { seam.Full = true; return; }
        using var fs = new FileStream(filler, FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true) fs.Write(block);
        }
        catch (IOException) { }
    }

    public void Free()
    {
        Full = false;
        if (seam != null) seam.Full = false;
        else File.Delete(filler);
    }

    /// <summary>The folder's files other than the filler.</summary>
    public string[] Files() =>
        Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName).Where(n => n != "filler").Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        if (OnTmpfs) Run("umount", Folder);
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }

    static bool Run(string command, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    sealed class SeamDisk : SettingsDisk
    {
        public bool Full;

        // Like a full disk, the temporary file is made and then its data finds no room.
        public override Stream Create(string path)
        {
            var stream = base.Create(path);
            if (!Full) return stream;
            stream.Dispose();
            throw new IOException($"No space left on device : '{path}'");
        }
    }
}
