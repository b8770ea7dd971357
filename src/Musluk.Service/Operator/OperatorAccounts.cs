using System.Data.Common;
using System.Net;
using System.Security.Cryptography;
using Dapper;
using Musluk.Service.Accounts;
using Musluk.Service.Hosting;
using Musluk.Service.Security;
using Musluk.Service.Storage;
using OtpNet;

namespace Musluk.Service.Operator;

/// <summary>A new operator: the TOTP secret in base32 and its otpauth URI, shown once.</summary>
internal sealed record NewOperator(string Name, string SecretBase32, string OtpAuthUri);

internal enum SignInEnd
{
    /// <summary>Name, password and a fresh code all right.</summary>
    Accepted,

    /// <summary>A wrong name, password or code, or a code already used: the operator is told no more than that.</summary>
    Refused,

    /// <summary>Too many failures from this address block or for this name.</summary>
    Limited,
}

internal sealed record OperatorSignIn(SignInEnd End, string? Name, int RetryAfterSeconds);

/// <summary>
/// Operator accounts for the dashboard: a password hashed as the players' are, and a TOTP secret
/// (RFC 6238: SHA-1, 6 digits, 30-second steps, one step of clock drift either side). A code is
/// taken once: the step it matched is stored, and a later sign-in needs a later step. Failures count
/// as the players' logins do, with the same settings (Limits:LoginFailures per name and address
/// block, Limits:LoginFailuresPerAccount per name, Limits:LoginFailuresPerAddress per block, their
/// windows and Limits:LoginLockSeconds).
/// </summary>
internal sealed class OperatorAccounts(Database db, PasswordHasher hasher, OperatorSecrets secrets, OperatorLog log, ServiceClock clock, ServiceConfig config)
{
    public const int MinPasswordLength = 12;
    private const int Step = 30;
    private const string Issuer = "Musluk";

    // What an unknown name's password is checked against, so that it costs a hash like a known one.
    private static readonly string DecoyHash = Convert.ToBase64String(new byte[32]);
    private static readonly string DecoySalt = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));

    private readonly FailureThrottle _perPair = new(clock, config.LoginFailures, config.LoginWindowSeconds, config.LoginLockSeconds);
    private readonly FailureThrottle _perName = new(clock, config.LoginFailuresPerAccount, config.AccountWindowSeconds, config.LoginLockSeconds);
    private readonly FailureThrottle _perBlock = new(clock, config.LoginFailuresPerAddress, config.LoginWindowSeconds, config.LoginLockSeconds);

    public async Task<NewOperator> AddAsync(OperatorActor actor, string name, string password)
    {
        if (name is null || !Names.IsUserName(name))
        {
            throw new ArgumentException("An operator name is 1 to 32 letters, digits, '.', '_' or '-'.", nameof(name));
        }

        if (password is null || password.Length < MinPasswordLength || !Names.IsPassword(password))
        {
            throw new ArgumentException($"An operator's password is {MinPasswordLength} to 256 characters without control characters.", nameof(password));
        }

        name = Names.Normalize(name);
        var key = Names.Key(name);
        if (await ExistsAsync(name).ConfigureAwait(false))
        {
            throw Taken(name);
        }

        using var ticket = hasher.Admit(ClientBlock.Of(IPAddress.Loopback))
            ?? throw new InvalidOperationException("The password hashing is busy; try again.");
        var hash = await hasher.HashAsync(password, ticket).ConfigureAwait(false);
        var secret = Base32Encoding.ToString(RandomNumberGenerator.GetBytes(20));
        var stored = secrets.Protect(secret);
        try
        {
            await db.WriteAsync(async (c, tx) =>
            {
                await c.ExecuteAsync(
                    """
                    INSERT INTO operators (name, name_key, pw_hash, pw_salt, pw_iter, pw_algo, totp_secret, last_step, created_at)
                    VALUES (@name, @key, @Hash, @Salt, @Iterations, @Algorithm, @stored, 0, @now)
                    """,
                    new { name, key, hash.Hash, hash.Salt, hash.Iterations, hash.Algorithm, stored, now = clock.Now }, tx).ConfigureAwait(false);
                await log.AppendAsync(c, tx, actor, OperatorActions.OperatorAdded, name, "", "operator added").ConfigureAwait(false);
                return 0;
            }).ConfigureAwait(false);
        }
        catch (DbException ex) when (DbErrors.IsUniqueViolation(ex))
        {
            throw Taken(name);
        }

        return new NewOperator(name, secret, OtpAuthUri(name, secret));
    }

    /// <summary>The URI an authenticator app reads (from its QR code): the label "Musluk:NAME", the secret and its parameters.</summary>
    public static string OtpAuthUri(string name, string secret) =>
        $"otpauth://totp/{Issuer}:{Uri.EscapeDataString(name)}?secret={secret}&issuer={Issuer}&algorithm=SHA1&digits=6&period={Step}";

    public async Task<OperatorSignIn> SignInAsync(string name, string password, string code, ClientBlock client)
    {
        name ??= "";
        password ??= "";
        code ??= "";
        var nameKey = Names.IsUserName(name) ? Names.Key(name) : "";
        var pairKey = nameKey + "\n" + client.Key;
        var counts = new[] { (_perPair, pairKey), (_perName, nameKey), (_perBlock, client.Key) };
        var locked = counts.Max(t => t.Item1.SecondsLocked(t.Item2));
        if (locked > 0)
        {
            return Limited(locked);
        }

        // A place in every count is taken before the hash, so a burst of guesses is checked no more often than the limits allow.
        var reserved = new List<(FailureThrottle Throttle, FailureThrottle.State State)>(3);
        foreach (var (throttle, key) in counts)
        {
            if (!throttle.IsEnabled)
            {
                continue;
            }

            if (throttle.TryReserve(key) is not { } state)
            {
                Finish(reserved, CheckEnd.NotChecked);
                return Limited(throttle.SecondsLocked(key));
            }

            reserved.Add((throttle, state));
        }

        var end = CheckEnd.NotChecked;
        try
        {
            using var ticket = hasher.Admit(client);
            if (ticket is null)
            {
                return Limited(1);
            }

            var row = nameKey.Length == 0 ? null : await FindAsync(nameKey).ConfigureAwait(false);
            if (row is null)
            {
                _ = await hasher.VerifyAsync(password, DecoyHash, DecoySalt, hasher.Iterations, hasher.Algorithm, ticket).ConfigureAwait(false);
                end = CheckEnd.Failed;
                return Refused;
            }

            // The code is looked at only once the password is right: a guess at the password never spends it.
            if (!await hasher.VerifyAsync(password, row.PwHash, row.PwSalt, row.PwIter, row.PwAlgo, ticket).ConfigureAwait(false)
                || MatchedStep(row, code) is not { } step || step <= row.LastStep || !await TakeStepAsync(row.Id, step).ConfigureAwait(false))
            {
                end = CheckEnd.Failed;
                return Refused;
            }

            end = CheckEnd.Passed;
            return new OperatorSignIn(SignInEnd.Accepted, row.Name, 0);
        }
        finally
        {
            Finish(reserved, end);
        }
    }

    /// <summary>Whether the operator still exists (a session of a removed operator ends).</summary>
    public async Task<bool> ExistsAsync(string name) =>
        name is not null && Names.IsUserName(name)
        && await db.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM operators WHERE name_key = @key", new { key = Names.Key(name) })).ConfigureAwait(false) > 0;

    public async Task<IReadOnlyList<string>> ListAsync() =>
        (await db.ReadAsync(c => c.QueryAsync<string>("SELECT name FROM operators ORDER BY id")).ConfigureAwait(false)).ToList();

    /// <summary>The time step the code matches within one step either side of now, or null.</summary>
    private long? MatchedStep(OperatorRow row, string code)
    {
        var digits = code.Replace(" ", "", StringComparison.Ordinal);
        if (digits.Length != 6 || !digits.All(char.IsAsciiDigit))
        {
            return null;
        }

        var totp = new Totp(Base32Encoding.ToBytes(secrets.Unprotect(row.TotpSecret)), Step, OtpHashMode.Sha1, 6);
        return totp.VerifyTotp(clock.Time.GetUtcNow().UtcDateTime, digits, out var step, new VerificationWindow(previous: 1, future: 1)) ? step : null;
    }

    // Conditional, so of two sign-ins with one code at once only one takes its step.
    private Task<bool> TakeStepAsync(long id, long step) => db.WriteAsync(async (c, tx) =>
        await c.ExecuteAsync("UPDATE operators SET last_step = @step WHERE id = @id AND last_step < @step", new { id, step }, tx).ConfigureAwait(false) == 1);

    private Task<OperatorRow?> FindAsync(string key) => db.ReadAsync(async c =>
        (await c.QueryAsync<OperatorRow>(
            """
            SELECT id AS Id, name AS Name, pw_hash AS PwHash, pw_salt AS PwSalt, pw_iter AS PwIter, pw_algo AS PwAlgo,
                   totp_secret AS TotpSecret, last_step AS LastStep
            FROM operators WHERE name_key = @key
            """, new { key }).ConfigureAwait(false)).SingleOrDefault());

    private static void Finish(List<(FailureThrottle Throttle, FailureThrottle.State State)> reserved, CheckEnd end)
    {
        foreach (var (throttle, state) in reserved)
        {
            throttle.Complete(state, end);
        }
    }

    private static readonly OperatorSignIn Refused = new(SignInEnd.Refused, null, 0);

    private static OperatorSignIn Limited(long seconds) => new(SignInEnd.Limited, null, (int)Math.Clamp(seconds, 1, int.MaxValue));

    private static ArgumentException Taken(string name) => new($"An operator named '{name}' exists already.", nameof(name));

    internal sealed class OperatorRow
    {
        public long Id { get; set; }
        public string Name { get; set; } = "";
        public string PwHash { get; set; } = "";
        public string PwSalt { get; set; } = "";
        public long PwIter { get; set; }
        public string PwAlgo { get; set; } = "";
        public string TotpSecret { get; set; } = "";
        public long LastStep { get; set; }
    }
}
