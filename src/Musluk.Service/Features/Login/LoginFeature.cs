/*
 * Checks credentials and keeps the session number of an account. Four of the five handlers
 * authenticate before they answer; ReadSessionAsync looks the account up by its name key alone.
 * WriteSessionAsync stores the number that ReadSessionAsync later returns, so the two work on the
 * same session_no column.
 */
using Dapper;
using Musluk.Service.Accounts;
using Musluk.Service.Hosting;
using Musluk.Service.Security;
using Musluk.Service.Storage;
using Musluk.Service.Transport;

namespace Musluk.Service.Features.Login;

/// <summary>Credential test, ban check, canonical credentials and the login number.</summary>
internal sealed class LoginFeature(Authenticator auth, Database db) : IFeature
{
    public void Map(OperationTable table)
    {
        table.Add(Scripts.Gate, "kullanicilogin", LoginAsync);
        table.Add(Scripts.Gate, "banlanmakontrol", BanCheckAsync);
        table.Add(Scripts.Gate, "girisonayi", ConfirmAsync);
        table.Add(Scripts.Session, "sayiyaz", WriteSessionAsync);
        table.Add(Scripts.Session, "sayicek", ReadSessionAsync);
    }

    private async Task<Reply> LoginAsync(OperationRequest request)
    {
        var result = await auth.AuthenticateAsync(request.Form.Required("username"), request.Form.Required("password"), request.Client).ConfigureAwait(false);
        // Outcomes without a case of their own end as Yanlis, so a new AuthOutcome that needs a
        // different reply must be added above the default.
        return result.Outcome switch
        {
            AuthOutcome.Ok => Reply.Dogru,
            AuthOutcome.NoAccount => Reply.Verdict("Hesap yok"),
            AuthOutcome.Throttled => Reply.Bekleyin,
            _ => Reply.Yanlis,
        };
    }

    private async Task<Reply> BanCheckAsync(OperationRequest request)
    {
        var result = await auth.AuthenticateAsync(request.Form.Required("username"), request.Form.Required("password"), request.Client).ConfigureAwait(false);
        if (!result.IsOk)
        {
            return AuthReplies.ForRecords(result);
        }

        var a = result.Account!;
        // Any non-zero Banned value is reported as 1. A banned account gets this record only if
        // its authentication came back Ok.
        return Reply.Records(new Record { banlandi = a.Banned != 0 ? 1 : 0, mail = a.Mail });
    }

    private async Task<Reply> ConfirmAsync(OperationRequest request)
    {
        var password = request.Form.Required("sifre");
        var result = await auth.AuthenticateAsync(request.Form.Required("username"), password, request.Client).ConfigureAwait(false);
        // The name is sent back as stored rather than as typed; the password is echoed from the
        // request, since the account row keeps a hash of it.
        return result.IsOk
            ? Reply.Records(new Record { username = result.Account!.Username, password = password })
            : AuthReplies.ForRecords(result);
    }

    private async Task<Reply> WriteSessionAsync(OperationRequest request)
    {
        var number = request.Form.RequiredInt("sayi");
        var result = await auth.AuthenticateAsync(request).ConfigureAwait(false);
        if (!result.IsOk)
        {
            return AuthReplies.ForVerdict(result);
        }

        // Tested after authentication, so bad credentials are answered with their own verdict
        // first. 1000 and 9999 are accepted; 999 and 10000 give Hata and leave the stored number
        // unchanged.
        if (number is < 1000 or > 9999)
        {
            return Reply.Hata;
        }

        // Each write replaces the previous number, so the latest login's value is the one every
        // poll sees.
        await db.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE accounts SET session_no = @number WHERE id = @id", new { number, id = result.Account!.Id }, tx)).ConfigureAwait(false);
        return Reply.Ok;
    }

    private async Task<Reply> ReadSessionAsync(OperationRequest request)
    {
        var username = request.Form.Required("username");
        // Polled every 3 s by every client.
        var number = await db.ReadAsync(c => HotSql.QueryRowAsync<long?>(c, null,
            "SELECT session_no FROM accounts WHERE username_key = @key", r => r.GetInt64(0), ("@key", Names.Key(username)))).ConfigureAwait(false);
        // No row for the key leaves number null and gives NoRecords; a stored 0 is still a value
        // and is sent as a record.
        return number is { } n ? Reply.Records(new Record { oturumno = Record.Clamp(n) }) : Reply.NoRecords;
    }
}
