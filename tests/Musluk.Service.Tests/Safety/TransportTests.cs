/*
 * Sends raw requests to a running service and checks that what is not a proper form is turned away
 * with status 400 and leaves the player untouched. A table of bad bodies and content types drives
 * one test through the HTTP client, and a control test sends accepted counterparts, so that a
 * service refusing everything could not pass. A third test writes its request straight to a TCP
 * socket, because it is about the length headers themselves. The tests live in a generic abstract
 * class, and two sealed classes at the end run them against SQLite and PostgreSQL.
 */
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Safety;

/// <summary>Requests that are not well-formed forms get a plain 400, never a verdict the client could misread.</summary>
public abstract class TransportTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    private const string Form = "application/x-www-form-urlencoded";

    /// <summary>
    /// Columns are a label for failure messages, the script, the body and the content type, where
    /// null stands for none. The table is built before a player exists, so {name} and {password}
    /// are filled in by the test. Rows that vary one thing keep the rest valid, so the 400 can be
    /// traced to it: %75 decodes to "u", making a second username, and the oversized body is 20 +
    /// 16384 = 16404 bytes.
    /// </summary>
    public static TheoryData<string, string, string, string?> BadRequests => new()
    {
        { "unknown operation code", Scripts.Entry, "islemkodu=yokboyle", Form },
        { "operation code of another script", Scripts.Entry, "islemkodu=claimacis", Form },
        { "operation code in other case", Scripts.Entry, "islemkodu=SAATCEK", Form },
        { "no operation code", Scripts.Entry, "username={name}", Form },
        { "empty body", Scripts.Claim, "", Form },
        { "missing user name", Scripts.Balance, "islemkodu=ustbakiye&sifre={password}", Form },
        { "missing claim figures", Scripts.ClaimAction, "username={name}&islemkodu=claimbas&sifre={password}", Form },
        { "missing withdrawal address", Scripts.Withdraw, "username={name}&withmiktartoplam=20000&withsaat=x&islemkodu=withdrawislemx&sifre={password}", Form },
        { "operation code twice", Scripts.Entry, "islemkodu=saatcek&islemkodu=saatcek", Form },
        { "user name twice", Scripts.Balance, "username={name}&username={name}&islemkodu=ustbakiye&sifre={password}", Form },
        { "password twice", Scripts.Balance, "username={name}&islemkodu=ustbakiye&sifre={password}&sifre={password}", Form },
        { "password twice among many fields", Scripts.Balance, "username={name}&islemkodu=ustbakiye&sifre={password}&" + string.Concat(Enumerable.Range(0, 20).Select(i => $"f{i}=1&")) + "sifre={password}", Form },
        { "user name twice, once percent-encoded", Scripts.Balance, "username={name}&%75sername={name}&islemkodu=ustbakiye&sifre={password}", Form },
        { "JSON body", Scripts.Entry, "{\"islemkodu\":\"saatcek\"}", "application/json" },
        { "plain text body", Scripts.Entry, "islemkodu=saatcek", "text/plain" },
        { "multipart body", Scripts.Entry, "--b\r\nContent-Disposition: form-data; name=\"islemkodu\"\r\n\r\nsaatcek\r\n--b--\r\n", "multipart/form-data; boundary=b" },
        { "no content type", Scripts.Entry, "islemkodu=saatcek", null },
        { "a charset other than UTF-8", Scripts.Entry, "islemkodu=saatcek", Form + "; charset=iso-8859-9" },
        { "UTF-16, quoted", Scripts.Entry, "islemkodu=saatcek", Form + "; charset=\"utf-16\"" },
        { "body over 16 KiB", Scripts.Entry, "islemkodu=saatcek&x=" + new string('a', 16 * 1024), Form },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Malformed_requests_get_400_in_plain_text(string what, string script, string body, string? contentType)
    {
        var svc = await ServiceAsync();
        var player = await svc.Game.NewGuestAsync();
        // Taken after the player is created and before the request, so a later difference can only
        // come from the refused request.
        var before = await svc.Game.SnapshotAsync(player);
        body = body.Replace("{name}", player.Name, StringComparison.Ordinal).Replace("{password}", player.Password, StringComparison.Ordinal);

        var reply = await svc.Client.PostRawAsync(script, body, contentType);

        // Assert.True rather than Assert.Equal, so that a failure names the table row and shows
        // the reply.
        Assert.True(reply.Status == 400, $"{what}: {reply}");
        Assert.DoesNotContain("Dogru", reply.Body, StringComparison.Ordinal);
        // A brace would mean a JSON error object instead of plain text.
        Assert.DoesNotContain("{", reply.Body, StringComparison.Ordinal);
        Assert.Equal(before, await svc.Game.SnapshotAsync(player));
    }

    [Fact]
    public async Task The_same_request_well_formed_is_served()
    {
        // The control for the table above: each script answers a proper form.
        var svc = await ServiceAsync();
        var player = await svc.Game.NewGuestAsync();
        (await svc.Client.PostRawAsync(Scripts.Entry, "islemkodu=saatcek", Form)).Integer();
        (await svc.Client.PostRawAsync(Scripts.Entry, "islemkodu=saatcek", Form + "; charset=utf-8")).Integer();
        (await svc.Client.PostRawAsync(Scripts.Entry, "islemkodu=saatcek", Form + ";Charset=\"UTF-8\"")).Integer();
        // Encoded here because name and password go into a form that must be accepted.
        var reply = await svc.Client.PostRawAsync(Scripts.Balance, GameClient.Encode([("username", player.Name), ("islemkodu", "ustbakiye"), ("sifre", player.Password)]), Form);
        Assert.Equal(0, reply.Record().Int("bitcoin"));
    }

    /// <summary>
    /// Measured before: a request with both lengths was answered from its chunked body. A proxy in front
    /// that goes by the Content-Length would see another request there, so both together are refused.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: 17\r\nTransfer-Encoding: chunked\r\n", 400)]
    [InlineData("Transfer-Encoding: chunked\r\nContent-Length: 3\r\n", 400)]
    [InlineData("Transfer-Encoding: chunked\r\n", 200)]
    public async Task Both_lengths_together_are_refused(string headers, int status)
    {
        var svc = await ServiceAsync();
        var uri = new Uri(svc.Host.BaseUrl);
        using var tcp = new System.Net.Sockets.TcpClient();
        var cancel = TestContext.Current.CancellationToken;
        await tcp.ConnectAsync(uri.Host, uri.Port, cancel);
        var stream = tcp.GetStream();
        // Written by hand so that both headers reach the server in the order the row gives. The
        // chunk size 11 is hexadecimal for the 17 bytes of "islemkodu=saatcek", and the chunk of
        // size 0 ends the body.
        var request = $"POST {Scripts.Entry} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: {Form}\r\n{headers}Connection: close\r\n\r\n"
            + "11\r\nislemkodu=saatcek\r\n0\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request), cancel);
        using var reader = new StreamReader(stream, System.Text.Encoding.ASCII);
        // Reading to the end returns only once the server closes the connection, which
        // "Connection: close" asks for.
        var answer = await reader.ReadToEndAsync(cancel);
        Assert.StartsWith($"HTTP/1.1 {status} ", answer, StringComparison.Ordinal);
        // Skips the 8 characters of the first "HTTP/1.1"; another one would mean that leftover
        // body bytes were answered as a second request.
        Assert.DoesNotContain("HTTP/1.1", answer[8..], StringComparison.Ordinal);
    }
}

/// <summary>
/// The runner cannot instantiate the abstract generic class, so each storage needs a concrete class
/// of its own.
/// </summary>
public sealed class TransportSqliteTests(ServiceFixture<Sqlite> f) : TransportTests<Sqlite>(f);

public sealed class TransportPostgresTests(ServiceFixture<Postgres> f) : TransportTests<Postgres>(f);
