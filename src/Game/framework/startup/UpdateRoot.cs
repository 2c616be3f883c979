using System.Net;
using Game.Framework.Core;

namespace Game.Framework.Startup;

/// <summary>
/// The update server's root address and what it may be. Downloaded scripts run in the game, so the root must be the
/// local mirror (file://), https://, or plain http:// to this machine; plain http to another host needs the developer
/// setting "allowPlainHttpUpdates".
/// </summary>
public static class UpdateRoot
{
    /// <summary>The configured root with "{AppContentPath}" expanded and without a trailing "/".</summary>
    public static string Current => Normalise(AppSettings.Expand(AppSettings.Current.UpdateRoot));

    /// <summary>Why the configured root is refused, or null.</summary>
    public static string? CurrentProblem => Problem(Current, AppSettings.Current.AllowPlainHttpUpdates);

    public static string Normalise(string root) => root.Trim().TrimEnd('/');

    /// <summary>Why <paramref name="root"/> may not serve updates, or null when it may.</summary>
    public static string? Problem(string root, bool allowPlainHttp)
    {
        if (string.IsNullOrWhiteSpace(root)) return "the update root is empty";
        if (!Uri.TryCreate(root, UriKind.Absolute, out var uri)) return $"the update root '{root}' is not an absolute address";
        switch (uri.Scheme)
        {
            case "file":
            case "https":
                return null;
            case "http":
                if (IsLoopback(uri) || allowPlainHttp) return null;
                return $"the update root '{root}' is plain http to {uri.Host}: use https, a loopback address, or set allowPlainHttpUpdates (developers only)";
            default:
                return $"the update root '{root}' uses '{uri.Scheme}'; only file://, https:// and http:// to this machine are allowed";
        }
    }

    /// <summary>The local mirror or a server on this machine: reachable without a network and costing no mobile data.</summary>
    public static bool IsLocal(string root) =>
        Uri.TryCreate(Normalise(root), UriKind.Absolute, out var uri) && (uri.IsFile || uri.Scheme is "http" or "https" && IsLoopback(uri));

    /// <summary>The local mirror: a file:// root.</summary>
    public static bool IsMirror(string root) => Uri.TryCreate(Normalise(root), UriKind.Absolute, out var uri) && uri.IsFile;

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
}
