using System.Net;

namespace Tintline.DesktopServices.Online;

/// <summary>Which leaderboard server addresses the game uses: https always; plain http only on this computer unless allowed.</summary>
public static class ServerAddress
{
    /// <summary>The server's address, or null and why it is refused.</summary>
    public static Uri? Check(string? url, bool allowInsecure, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            problem = $"the leaderboard server \"{url}\" is not an http:// or https:// address";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !allowInsecure && !IsLoopback(uri))
        {
            problem = $"the leaderboard server {uri.GetLeftPart(UriPartial.Authority)} is plain http on another computer, so the player's token would cross the network readable; use https, or start with --allow-insecure-server";
            return null;
        }
        if (uri.UserInfo.Length > 0)
        {
            problem = "the leaderboard server's address carries a user name or password; the game signs in with its own token";
            return null;
        }
        return uri;
    }

    /// <summary>On this computer: a loopback name or address (an IP literal too).</summary>
    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
