using System.Text.Json;

namespace Tintline.DesktopServices.Online;

/// <summary>The player's id and token on one server, as kept in the credentials file.</summary>
public sealed record StoredCredentials(string Server, string PlayerId, string Token);

/// <summary>
/// The credentials file in the user data folder: made readable and writable by its owner only (0600), written
/// whole through a file of the same mode, so no moment exposes the token to other users. Nothing of it is logged.
/// </summary>
public sealed class PlayerCredentials(string path, Log log)
{
    public const string DefaultFileName = "online-player.json";
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string FilePath => path;

    /// <summary>The credentials kept for <paramref name="server"/>; null when there are none (or they are another server's).</summary>
    public StoredCredentials? Load(Uri server)
    {
        if (!File.Exists(path)) return null;
        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
            {
                // Someone widened it: take it back to the owner before reading the token again.
                File.SetUnixFileMode(path, OwnerOnly);
                log.Warning($"Online services: {path} was readable by others; it is the owner's only again.");
            }
            var c = JsonSerializer.Deserialize(File.ReadAllText(path), ServerJson.Default.StoredCredentials);
            if (c == null || string.IsNullOrEmpty(c.PlayerId) || string.IsNullOrEmpty(c.Token)) throw new JsonException("incomplete");
            return SameServer(c.Server, server) ? c : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"Online services: cannot read {path} ({(e is JsonException ? "damaged" : e.Message)}); the player signs up again.");
            return null;
        }
    }

    public bool Save(StoredCredentials c)
    {
        // The project's atomic replace (the folder synced too), on a temporary file made owner-only from the start.
        var temp = AtomicFile.TemporaryPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var f = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(f, c, ServerJson.Default.StoredCredentials);
                f.Flush(flushToDisk: true);
            }
            AtomicFile.Replace(temp, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Online services: cannot keep the player's sign-in in {path} ({e.Message}); the game signs up again next time.");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    static bool SameServer(string kept, Uri server) =>
        Uri.TryCreate(kept, UriKind.Absolute, out var k) && Uri.Compare(k, server, UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
}
