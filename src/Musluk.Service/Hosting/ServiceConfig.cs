/*
 * Turns the host's configuration into one object whose properties are fixed once it is built, so
 * the rest of the service works with parsed values instead of raw keys. The static factory reads
 * each key, fills in a default where one is missing and checks the result, leaving numbers, the
 * shared key and the explorer address to small private helpers. A value that fails its check
 * throws InvalidOperationException naming the setting. ServiceApp calls the factory before it
 * builds the host and registers the result as a singleton, so a bad setting stops start-up before
 * anything is served.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Configuration;

namespace Musluk.Service.Hosting;

/// <summary>The service's start-up configuration, read once; operator settings live in the database instead.</summary>
internal sealed class ServiceConfig
{
    public required string Provider { get; init; }
    /// <summary>
    /// May be empty. ServiceApp.OpenDatabase then uses the default file for SQLite but refuses to
    /// start for PostgreSQL; for SQLite a value without '=' is taken as a file path.
    /// </summary>
    public required string ConnectionString { get; init; }
    public required int Pbkdf2Iterations { get; init; }
    public required HashAlgorithmName Pbkdf2Hash { get; init; }
    /// <summary>
    /// From keeps this between 1 and the processor count: on 8 cores the default is 4, and a
    /// setting of 20 is cut to 8.
    /// </summary>
    public required int HashConcurrency { get; init; }
    public required IReadOnlyList<IPAddress> TrustedProxies { get; init; }

    /// <summary>The key under which instances share a password check (Security:SharedCheckKey); null when off.</summary>
    public byte[]? SharedCheckKey { get; init; }
    public required int HashesPerAddress { get; init; }
    public required int HashQueue { get; init; }
    public required int LoginFailures { get; init; }
    /// <summary>
    /// Counted over AccountWindowSeconds, not LoginWindowSeconds, in the operator sign-in; the
    /// per-address and the name-with-address counts use the latter.
    /// </summary>
    public required int LoginFailuresPerAccount { get; init; }
    public required int LoginFailuresPerAddress { get; init; }
    public required int LoginWindowSeconds { get; init; }
    public required int AccountWindowSeconds { get; init; }
    /// <summary>
    /// One lock length for the three failure counts of the operator sign-in.
    /// </summary>
    public required int LoginLockSeconds { get; init; }
    public required int RegisterPerWindow { get; init; }
    public required int RegisterWindowSeconds { get; init; }
    public required int RecoveryPerWindow { get; init; }
    public required int RecoveryWindowSeconds { get; init; }
    public required int MailIntervalSeconds { get; init; }
    public required string BitcoinNetwork { get; init; }

    /// <summary>The explorer's page of a transaction, with {txid} in it; empty when none is set.</summary>
    public required string ExplorerTxUrl { get; init; }
    public required MailConfig Mail { get; init; }
    public required int BatchSize { get; init; }
    public required string SqliteSynchronous { get; init; }
    public required int TotalsShards { get; init; }

    /// <summary>Transactions that carry claims of several requests at once on PostgreSQL.</summary>
    public required int ClaimLanes { get; init; }
    public required int CacheMilliseconds { get; init; }

    /// <summary>The operator key ring's folder (Operator:KeysFolder); empty for the default beside the default database.</summary>
    public required string OperatorKeysFolder { get; init; }

    /// <summary>
    /// From stores the provider in one spelling, but ignoring case keeps this right for an instance
    /// built through the initializer too.
    /// </summary>
    public bool IsPostgres => string.Equals(Provider, "Postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Where a key is read with ?? alone, the default replaces only a missing key. An empty
    /// Security:Pbkdf2Hash or Bitcoin:Network therefore reaches the check and throws, while an
    /// empty Storage:Provider falls back to Sqlite.
    /// </summary>
    public static ServiceConfig From(IConfiguration c)
    {
        var provider = c["Storage:Provider"] is { Length: > 0 } p ? p : "Sqlite";
        if (!string.Equals(provider, "Sqlite", StringComparison.OrdinalIgnoreCase)
            && !string.Equals(provider, "Postgres", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"Storage:Provider must be Sqlite or Postgres, not '{provider}'.");
        }

        // Invariant casing keeps the match independent of the machine's culture, so "sha-256" is
        // recognised everywhere.
        var hashName = (c["Security:Pbkdf2Hash"] ?? "SHA256").ToUpperInvariant();
        var hash = hashName switch
        {
            "SHA256" or "SHA-256" => HashAlgorithmName.SHA256,
            "SHA512" or "SHA-512" => HashAlgorithmName.SHA512,
            _ => throw new InvalidOperationException($"Security:Pbkdf2Hash must be SHA256 or SHA512, not '{hashName}'."),
        };
        // PBKDF2 with SHA-512 costs more per iteration, so its default count is lower.
        // Security:Pbkdf2Iterations overrides either default, so a count chosen for one hash stays
        // in force when only the hash setting changes.
        var defaultIterations = hash == HashAlgorithmName.SHA512 ? 210_000 : 600_000;

        // Under a Turkish culture plain lower-casing would turn "MAIN" into a word with a dotless
        // i, and the check below would refuse it.
        var network = (c["Bitcoin:Network"] ?? "main").ToLowerInvariant();
        if (network is not ("main" or "test" or "regtest"))
        {
            throw new InvalidOperationException($"Bitcoin:Network must be main, test or regtest, not '{network}'.");
        }

        var proxies = new List<IPAddress>();
        foreach (var part in (c["Security:TrustedProxies"] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            proxies.Add(IPAddress.TryParse(part, out var ip) ? ip : throw new InvalidOperationException($"Security:TrustedProxies: '{part}' is not an IP address."));
        }

        // A login flood keeps at most half the cores hashing; the rest serve everything else.
        var hashConcurrency = Math.Min(Int(c, "Security:HashConcurrency", Math.Max(1, Environment.ProcessorCount / 2), 1), Environment.ProcessorCount);
        // The last argument of Int is the least value accepted: the limits and the mail interval
        // may be 0, while windows and lock times must be at least 1 second. With a hash
        // concurrency of 4 the queue defaults to 128.
        return new ServiceConfig
        {
            Provider = string.Equals(provider, "Postgres", StringComparison.OrdinalIgnoreCase) ? "Postgres" : "Sqlite",
            ConnectionString = c["Storage:ConnectionString"] ?? "",
            Pbkdf2Iterations = Int(c, "Security:Pbkdf2Iterations", defaultIterations, 1),
            Pbkdf2Hash = hash,
            HashConcurrency = hashConcurrency,
            TrustedProxies = proxies,
            SharedCheckKey = SharedKey(c["Security:SharedCheckKey"]),
            HashesPerAddress = Int(c, "Limits:HashesPerAddress", 2, 0),
            // About five seconds of waiting at the most at the default cost.
            HashQueue = Int(c, "Limits:HashQueue", 32 * hashConcurrency, 0),
            LoginFailures = Int(c, "Limits:LoginFailures", 10, 0),
            LoginFailuresPerAccount = Int(c, "Limits:LoginFailuresPerAccount", 100, 0),
            LoginFailuresPerAddress = Int(c, "Limits:LoginFailuresPerAddress", 30, 0),
            LoginWindowSeconds = Int(c, "Limits:LoginWindowSeconds", 600, 1),
            AccountWindowSeconds = Int(c, "Limits:AccountWindowSeconds", 3600, 1),
            LoginLockSeconds = Int(c, "Limits:LoginLockSeconds", 900, 1),
            RegisterPerWindow = Int(c, "Limits:RegisterPerWindow", 20, 0),
            RegisterWindowSeconds = Int(c, "Limits:RegisterWindowSeconds", 3600, 1),
            RecoveryPerWindow = Int(c, "Limits:RecoveryPerWindow", 10, 0),
            RecoveryWindowSeconds = Int(c, "Limits:RecoveryWindowSeconds", 600, 1),
            MailIntervalSeconds = Int(c, "Limits:MailIntervalSeconds", 900, 0),
            BitcoinNetwork = network,
            ExplorerTxUrl = ExplorerUrl(c["Payouts:ExplorerTxUrl"]),
            Mail = new MailConfig
            {
                Host = c["Mail:Host"] ?? "",
                Port = Int(c, "Mail:Port", 587, 1),
                User = c["Mail:User"] ?? "",
                Password = c["Mail:Password"] ?? "",
                From = c["Mail:From"] is { Length: > 0 } from ? from : "musluk@localhost",
                UseTls = !string.Equals(c["Mail:UseTls"], "false", StringComparison.OrdinalIgnoreCase),
                OutboxFolder = c["Mail:OutboxFolder"] ?? "",
            },
            BatchSize = Int(c, "Storage:BatchSize", 256, 1),
            SqliteSynchronous = (c["Storage:SqliteSynchronous"] ?? "FULL").ToUpperInvariant() switch
            {
                "FULL" => "FULL",
                "NORMAL" => "NORMAL",
                "EXTRA" => "EXTRA",
                _ => throw new InvalidOperationException("Storage:SqliteSynchronous must be FULL, NORMAL or EXTRA."),
            },
            TotalsShards = Int(c, "Storage:TotalsShards", 64, 1),
            ClaimLanes = Int(c, "Storage:ClaimLanes", 4, 1),
            CacheMilliseconds = Int(c, "Cache:Milliseconds", 1000, 0),
            OperatorKeysFolder = c["Operator:KeysFolder"] ?? "",
        };
    }

    private static byte[]? SharedKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            // The length is counted in decoded bytes, so the shortest accepted key is 44 base64
            // characters. The exception for a short key is not a FormatException and passes the
            // catch below unchanged.
            var key = Convert.FromBase64String(text.Trim());
            return key.Length >= 32 ? key : throw new InvalidOperationException("Security:SharedCheckKey must be at least 32 bytes, in base64 (openssl rand -base64 32).");
        }
        catch (FormatException)
        {
            // Unlike the other messages, this one leaves out the rejected text, since that may be
            // a mistyped secret.
            throw new InvalidOperationException("Security:SharedCheckKey is not base64 (openssl rand -base64 32 makes one).");
        }
    }

    private static string ExplorerUrl(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return "";
        }

        // A URI with braces in it is no fair test, so the check runs on a sample with 64 zeros,
        // the length of a transaction id in hex.
        var sample = text.Trim().Replace("{txid}", new string('0', 64), StringComparison.Ordinal);
        if (!text.Contains("{txid}", StringComparison.Ordinal) || !Uri.TryCreate(sample, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new InvalidOperationException($"Payouts:ExplorerTxUrl must be an http or https address with {{txid}} in it, not '{text}'.");
        }

        // The placeholder is still in the returned text; the sample served only the check.
        return text.Trim();
    }

    /// <summary>
    /// The fallback is returned without a check against min, so a caller must pass one that is
    /// already in range.
    /// </summary>
    private static int Int(IConfiguration c, string key, int fallback, int min)
    {
        var text = c[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        // Surrounding blanks and a sign are allowed, but "1,000", "1.5" and "3000000000", which
        // overflows an int, fail to parse and throw like a value below min.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min)
        {
            throw new InvalidOperationException($"{key} must be a whole number of at least {min.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
        }

        return value;
    }
}

internal sealed class MailConfig
{
    public required string Host { get; init; }
    public required int Port { get; init; }
    public required string User { get; init; }
    public required string Password { get; init; }
    public required string From { get; init; }
    /// <summary>
    /// Only "false", in any case, turns this off; a missing key, "0" or "no" leaves it on.
    /// </summary>
    public required bool UseTls { get; init; }
    public required string OutboxFolder { get; init; }
}
