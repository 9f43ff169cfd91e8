using System.Diagnostics;

namespace Tintline.Engine.UI;

/// <summary>Hands a checked address or file to the desktop.</summary>
public interface ILinkOpener
{
    void Open(string target);
}

/// <summary>Opens through xdg-open, started with an argument list (never through a shell).</summary>
public sealed class XdgLinkOpener : ILinkOpener
{
    public void Open(string target)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(target);
        using var p = Process.Start(psi);
    }
}

/// <summary>
/// Links in interface texts. Only http(s) addresses and documents shipped in the game's content folder are
/// opened; anything else (other schemes, paths outside the content folder, missing files) is refused with a log line.
/// </summary>
public sealed class UiLinks
{
    public ILinkOpener Opener { get; set; } = new XdgLinkOpener();

    /// <summary>The folder of documents the game ships; relative links are looked up here.</summary>
    public string ContentRoot { get; set; } = ContentPaths.Default;

    /// <summary>The address or full file path to open, or null when the link may not be opened.</summary>
    public string? Resolve(string target)
    {
        target = (target ?? "").Trim();
        if (target.Length == 0 || target.Any(char.IsControl)) return null;
        if (Uri.TryCreate(target, UriKind.Absolute, out var uri) && !(uri.IsFile && !target.StartsWith("file:", StringComparison.OrdinalIgnoreCase)))
        {
            if ((uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0 && !target.Contains(' '))
                return uri.AbsoluteUri;
            if (!uri.IsFile) return null;
            return Shipped(uri.LocalPath);
        }
        if (Path.IsPathRooted(target)) return Shipped(target);
        return Shipped(Path.Combine(ContentRoot, target));
    }

    string? Shipped(string path)
    {
        try
        {
            var root = Path.GetFullPath(ContentRoot).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(path);
            if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full)) return null;
            // A link inside the folder to a file outside it is still outside.
            var info = new FileInfo(full);
            if (info.LinkTarget != null)
            {
                var real = info.ResolveLinkTarget(true)?.FullName;
                if (real == null || !real.StartsWith(root, StringComparison.Ordinal)) return null;
            }
            return full;
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Opens the link if allowed; true when it was handed to the opener.</summary>
    public bool Open(string target, Log log)
    {
        var resolved = Resolve(target);
        if (resolved == null)
        {
            log.Warning($"Link not opened: \"{target}\" is neither an http(s) address nor a document shipped with the game.");
            return false;
        }
        try
        {
            Opener.Open(resolved);
            log.Info($"Opening link {resolved}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"Link could not be opened ({resolved}): {e.Message}");
            return false;
        }
    }
}
