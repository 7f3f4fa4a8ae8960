using System.Net;

namespace Mergolin.Services.Remote;

/// <summary>
/// The address of an online game service, as the player gives it (<c>--service URL</c>, the setting
/// <c>game_service_url</c>): an absolute http or https address of a host, optionally under a path, with no user
/// name or password in it (they would be kept in the settings and the log) and no query or fragment. The API's
/// calls go under it, so its path ends with a slash.
/// </summary>
public static class ServiceAddress
{
    public const int MaxLength = 2000;

    public static bool TryParse(string? text, out Uri address, out string problem)
    {
        address = null!;
        problem = "";
        var value = text?.Trim() ?? "";
        if (value.Length == 0)
        {
            problem = "no address was given";
            return false;
        }
        if (value.Length > MaxLength)
        {
            problem = $"an address has at most {MaxLength} characters";
            return false;
        }
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.IsFile || uri.IsUnc)
        {
            problem = $"'{value}' is not an http:// or https:// address";
            return false;
        }
        if (uri.Host.Length == 0)
        {
            problem = $"'{value}' names no server";
            return false;
        }
        if (uri.UserInfo.Length > 0)
        {
            problem = "the address must not hold a user name or password";
            return false;
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = $"'{value}' has a query or a fragment; give the server's address alone";
            return false;
        }
        var builder = new UriBuilder(uri);
        if (!builder.Path.EndsWith('/')) builder.Path += "/";
        address = builder.Uri;
        return true;
    }

    /// <summary>The address reaches this machine only (a name or address of the loopback interface).</summary>
    public static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>What the player is shown for the server: its host (and port, when it is not the scheme's own).</summary>
    public static string Shown(Uri address) => address.IsDefaultPort ? address.Host : address.Host + ":" + address.Port;
}
