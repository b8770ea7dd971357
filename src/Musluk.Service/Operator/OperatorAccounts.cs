using Musluk.Service.Security;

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

/// <summary>Operator accounts for the dashboard: a password hashed as the players' are, and a TOTP secret.</summary>
internal sealed class OperatorAccounts
{
    public Task<NewOperator> AddAsync(OperatorActor actor, string name, string password) => throw new NotImplementedException();

    public Task<OperatorSignIn> SignInAsync(string name, string password, string code, ClientBlock client) => throw new NotImplementedException();

    /// <summary>Whether the operator still exists (a session of a removed operator ends).</summary>
    public Task<bool> ExistsAsync(string name) => throw new NotImplementedException();

    public Task<IReadOnlyList<string>> ListAsync() => throw new NotImplementedException();
}
