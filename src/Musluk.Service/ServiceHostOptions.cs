using Microsoft.Extensions.Logging;

namespace Musluk.Service;

/// <summary>
/// How an in-process game service is started.
/// </summary>
/// <remarks>
/// Keys accepted in <see cref="Settings"/> (the same keys work in appsettings.json, as environment
/// variables with "__" for ":" and on the command line); defaults in brackets:
/// <list type="bullet">
/// <item><c>Storage:Provider</c>, <c>Storage:ConnectionString</c>: overridden by <see cref="Provider"/> and <see cref="ConnectionString"/>.</item>
/// <item><c>Storage:SqliteSynchronous</c> ["FULL"; or "NORMAL"], <c>Storage:BatchSize</c> [256 writes per SQLite commit], <c>Storage:TotalsShards</c> [64 rows on PostgreSQL].</item>
/// <item><c>Security:Pbkdf2Hash</c> ["SHA256"; or "SHA512"], <c>Security:Pbkdf2Iterations</c> [600000, or 210000 for SHA512; tests lower it],
/// <c>Security:HashConcurrency</c> [half the processor count, at most the count], <c>Security:TrustedProxies</c> [none; comma-separated addresses whose X-Forwarded-For is believed],
/// <c>Security:SharedCheckKey</c> [none; 32 random bytes in base64, the same on every instance over one database: a password checked on one is taken on the others for the same ten minutes].</item>
/// <item><c>Limits:LoginFailures</c> [10 per account], <c>Limits:LoginFailuresPerAddress</c> [10 per client address],
/// <c>Limits:LoginWindowSeconds</c> [600], <c>Limits:LoginLockSeconds</c> [900]; 0 failures turns a lock off.</item>
/// <item><c>Limits:RegisterPerWindow</c> [20], <c>Limits:RegisterWindowSeconds</c> [3600]: guest accounts per client address.</item>
/// <item><c>Limits:RecoveryPerWindow</c> [10], <c>Limits:RecoveryWindowSeconds</c> [600]: "mailkontrol", "mailgonder", "maildegiskontrol" and "hesaponaykontrol" together per client address, then the verdict "Bekleyin".</item>
/// <item><c>Limits:MailIntervalSeconds</c> [900]: at most one recovery mail per account per interval.</item>
/// <item><c>Bitcoin:Network</c> ["main"; or "test", "regtest"].</item>
/// <item><c>Payouts:ExplorerTxUrl</c> [none; e.g. "https://example.org/tx/{txid}"]: where the client opens a sent withdrawal's transaction.</item>
/// <item><c>Mail:Host</c>, <c>Mail:Port</c> [587], <c>Mail:User</c>, <c>Mail:Password</c>, <c>Mail:From</c>, <c>Mail:UseTls</c> [true];
/// <c>Mail:OutboxFolder</c> [beside the SQLite file]: where mail goes as .eml files when no host is set.</item>
/// <item><c>Cache:Milliseconds</c> [1000]: longest a change made by another instance or the admin command stays unseen.</item>
/// </list>
/// </remarks>
public sealed class ServiceHostOptions
{
    /// <summary>Address to listen on; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>"Sqlite" or "Postgres".</summary>
    public string Provider { get; set; } = "Sqlite";

    /// <summary>"Data Source=/path/musluk.db" for SQLite, or an Npgsql connection string.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Service clock; whole Unix seconds are taken from it.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Any other configuration key (see the remarks).</summary>
    public Dictionary<string, string?> Settings { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Where the host logs go; none means no logging.</summary>
    public ILoggerProvider? LoggerProvider { get; set; }
}
