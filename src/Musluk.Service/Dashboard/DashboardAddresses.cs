using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Configuration;

namespace Musluk.Service.Dashboard;

/// <summary>
/// Where the dashboard listens. Plain HTTP is for the machine itself only: any address other than a
/// loopback one needs HTTPS and a certificate, or the service does not start.
/// </summary>
internal static class DashboardAddresses
{
    public const string Default = "http://127.0.0.1:5081";

    /// <summary>The addresses of <c>Operator:Urls</c> (";"-separated), or none when it is "none".</summary>
    public static IReadOnlyList<Uri> Parse(string? setting)
    {
        var text = string.IsNullOrWhiteSpace(setting) ? Default : setting.Trim();
        if (string.Equals(text, "none", StringComparison.OrdinalIgnoreCase))
        {
            return [];
        }

        var list = new List<Uri>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Kestrel's wildcard hosts ("*", "+") are not URI hosts; they listen everywhere.
            var parsed = part.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal);
            if (!Uri.TryCreate(parsed, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new InvalidOperationException($"Operator:Urls: '{part}' is not an http:// or https:// address.");
            }

            list.Add(uri);
        }

        return list;
    }

    public static bool IsLoopback(Uri uri) =>
        string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>
    /// The certificate for the HTTPS addresses (<c>Operator:Certificate:Path</c>: a PEM file with
    /// <c>Operator:Certificate:KeyPath</c>, or a PKCS#12 file with <c>Operator:Certificate:Password</c>);
    /// null when every address is loopback HTTP. Refuses what would serve the dashboard in the clear
    /// beyond this machine.
    /// </summary>
    public static X509Certificate2? Certificate(IReadOnlyList<Uri> addresses, IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        foreach (var uri in addresses.Where(u => u.Scheme == Uri.UriSchemeHttp && !IsLoopback(u)))
        {
            throw new InvalidOperationException(
                $"Operator:Urls: {uri} is not a loopback address. The operator dashboard is served over plain HTTP only on this machine "
                + "(such as http://127.0.0.1:5081); elsewhere give an https:// address and a certificate (Operator:Certificate:Path).");
        }

        if (!addresses.Any(u => u.Scheme == Uri.UriSchemeHttps))
        {
            return null;
        }

        var path = configuration["Operator:Certificate:Path"];
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new InvalidOperationException("Operator:Urls has an https:// address but no certificate: set Operator:Certificate:Path (with Operator:Certificate:KeyPath for PEM, or Operator:Certificate:Password for PKCS#12).");
        }

        try
        {
            var keyPath = configuration["Operator:Certificate:KeyPath"];
            if (!string.IsNullOrWhiteSpace(keyPath))
            {
                return X509Certificate2.CreateFromPemFile(path, keyPath);
            }

            return X509CertificateLoader.LoadPkcs12FromFile(path, configuration["Operator:Certificate:Password"]);
        }
        catch (Exception ex) when (ex is IOException or System.Security.Cryptography.CryptographicException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"Operator:Certificate:Path: the certificate '{path}' cannot be read: {ex.Message}", ex);
        }
    }
}
