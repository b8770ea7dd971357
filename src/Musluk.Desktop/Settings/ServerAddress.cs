namespace Musluk.Desktop.Settings;

/// <summary>Checks a configured game service address before anything is sent to it.</summary>
public static class ServerAddress
{
    /// <summary>Null when the address may be used, else the reason it may not.</summary>
    public static string? Check(string url, bool allowInsecureHttp)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || !(string.Equals(uri.Scheme, Uri.UriSchemeHttp, StringComparison.Ordinal) || string.Equals(uri.Scheme, Uri.UriSchemeHttps, StringComparison.Ordinal))
            || string.IsNullOrEmpty(uri.Host))
            return $"the server address '{url}' is not an http or https address";
        if (string.Equals(uri.Scheme, Uri.UriSchemeHttps, StringComparison.Ordinal) || uri.IsLoopback || allowInsecureHttp) return null;
        return $"the server address '{url}' uses plain http to another machine, and every request carries the player's password; " +
               "use https, or set AllowInsecureHttp=true to allow it anyway";
    }

    /// <summary>The address without user information, for log lines.</summary>
    public static string ForLog(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0
            ? new UriBuilder(uri) { UserName = "", Password = "" }.Uri.ToString()
            : url;
}
