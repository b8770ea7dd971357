/*
 * Exercises the controller's Request through small iterator flows that yield the request and then
 * look at its outcome. After a network error, or a body without the shape its ReplyKind asks for,
 * a new copy of the flow is started and the old request is marked Retried, so a flow must stop
 * when it sees that mark. Tests that run flows begin from HeldGate, which lets them count calls
 * exactly. The rest cover verdict and refusal words, the saved password added to certain forms,
 * and flows that end with their controller.
 */
using Musluk.Client.Tests.Support;
using Musluk.Engine.Flows;
using Musluk.Engine.Net;

namespace Musluk.Client.Tests;

/// <summary>The request helper as every flow uses it, driven by small flows named like the real ones.</summary>
public class RequestTests
{
    private const string Script = "/menutest.php";

    // The gate is held so only the flows of the test talk to the service.
    private static TestWorld HeldGate()
    {
        var world = new TestWorld().WithHeldGate().Start();
        world.Tick();
        return world;
    }

    /// <summary>
    /// The operation code equals the flow's name in these cases. The delay belongs to the flow,
    /// from 0.25 s for claimbasislem to 0.5 s for homebilgicek.
    /// </summary>
    [Theory]
    [InlineData("cokluhesapkontrol", 0.3)]
    [InlineData("claimbasislem", 0.25)]
    [InlineData("homebilgicek", 0.5)]
    [InlineData("girissunucusaati", 0.5)]
    public void A_network_error_starts_a_fresh_copy_after_the_flows_delay(string flow, double delay)
    {
        var world = HeldGate();
        world.Service.On(Script, flow, Answer.NetworkError, Answer.Ok("ok\n"));
        var c = world.Controller;
        var copies = 0;
        var finished = 0;

        // Local flows named like the real ones; each passes itself, as the real flows do.
        FormData Form() => new FormData().Add("islemkodu", flow);
        // As an iterator, this body runs only while it is enumerated, which is why each flow loops
        // over Done(r) instead of merely calling it.
        IEnumerable<FlowStep> Done(ServerRequest r)
        {
            // Both copies get here, the failed one with Retried set, so finished ends at 1 while
            // copies ends at 2.
            if (!r.Retried) finished++;
            yield break;
        }
        // The flow hands over its own method and not a running enumerator, because an iterator
        // cannot be rewound. Calling the method again gives a copy that starts at the top and
        // builds its form afresh.
        IEnumerable<FlowStep> cokluhesapkontrol() { copies++; var r = c.Request(Script, Form(), cokluhesapkontrol, ReplyKind.NotRead); yield return r; foreach (var s in Done(r)) yield return s; }
        IEnumerable<FlowStep> claimbasislem() { copies++; var r = c.Request(Script, Form(), claimbasislem, ReplyKind.NotRead); yield return r; foreach (var s in Done(r)) yield return s; }
        IEnumerable<FlowStep> homebilgicek() { copies++; var r = c.Request(Script, Form(), homebilgicek, ReplyKind.NotRead); yield return r; foreach (var s in Done(r)) yield return s; }
        IEnumerable<FlowStep> girissunucusaati() { copies++; var r = c.Request(Script, Form(), girissunucusaati, ReplyKind.NotRead); yield return r; foreach (var s in Done(r)) yield return s; }
        Func<IEnumerable<FlowStep>> start = flow switch
        {
            "cokluhesapkontrol" => cokluhesapkontrol,
            "claimbasislem" => claimbasislem,
            "homebilgicek" => homebilgicek,
            _ => girissunucusaati,
        };

        c.StartFlow(start);
        world.Tick(1, 0.01);                      // failure seen
        var failedAt = world.Time;
        world.RunUntil(() => world.Service.CallsOf(flow).Count == 2, dt: 0.01);

        // Steps of 0.01 s keep the range narrow: for a delay of 0.25 s the second call must come
        // between 0.25 and 0.26 s after the failure was seen.
        Assert.InRange(world.Time - failedAt, delay - 1e-9, delay + 0.01);
        world.Tick(2, 0.01);
        Assert.Equal(2, copies);
        Assert.Equal(1, finished);                // the failed copy did nothing after its retry
    }

    [Fact]
    public void The_fresh_copy_reads_every_value_anew()
    {
        var world = HeldGate();
        world.Service.On(Script, "deneme", Answer.NetworkError, Answer.NetworkError, Answer.Ok("ok\n"));
        var c = world.Controller;
        var amount = 1;
        IEnumerable<FlowStep> denemeislem()
        {
            var r = c.Request(Script, new FormData().Add("islemkodu", "deneme").Add("miktar", amount), denemeislem, ReplyKind.NotRead);
            yield return r;
        }

        c.StartFlow(denemeislem);
        // The first call has gone out with 1 and its failure is seen here, before the delay ends.
        // Each 0.6 s run below then covers one retry, so the second copy reads 2 and the third
        // reads 3.
        world.Tick(2);
        amount = 2;
        world.RunFor(0.6);
        amount = 3;
        world.RunFor(0.6);

        Assert.Equal(["1", "2", "3"], world.Service.CallsOf("deneme").Select(x => x["miktar"]));
    }

    [Fact]
    public void An_outer_flow_goes_on_after_the_inner_retry_delay_while_the_fresh_inner_copy_runs_alone()
    {
        var world = HeldGate();
        // The second answer stays open until the test completes it by hand, which leaves time to
        // look at the outer flow while the fresh copy is still waiting.
        world.Service.On(Script, "saatcek", Answer.NetworkError, Answer.Pending);
        var c = world.Controller;
        var clock = 7;
        double? outerWentOnAt = null;
        IEnumerable<FlowStep> girissunucusaati()
        {
            var r = c.Request(Script, new FormData().Add("islemkodu", "saatcek"), girissunucusaati, ReplyKind.Integer);
            yield return r;
            // Without this stop the failed copy would overwrite clock with the number of a request
            // that never got a usable reply.
            if (r.Retried) yield break;
            clock = r.Integer;
        }
        IEnumerable<FlowStep> kullanicilogin()
        {
            // The outer flow waits for this first inner copy only. The retry starts another copy
            // on its own, which nothing here waits for.
            yield return c.StartFlow(girissunucusaati);
            outerWentOnAt = world.Time;
        }

        c.StartFlow(kullanicilogin);
        world.Tick();
        var failedAt = world.Time;
        world.RunUntil(() => outerWentOnAt is not null);

        // A retried request holds its flow until the delay is over, so the outer flow resumes
        // about 0.5 s after the failure and not at once.
        Assert.InRange(outerWentOnAt!.Value - failedAt, 0.5 - 1e-9, 0.5 + TestWorld.Frame);
        Assert.Equal(7, clock);                   // the outer flow sees the clock stored before
        Assert.Equal(2, world.Service.CallsOf("saatcek").Count);

        // Index 1 is the call of the fresh copy; completing it late shows that this copy is still
        // alive after the outer flow has gone on.
        world.Service.CallsOf("saatcek")[1].Request.Complete(" 1766491200\n");
        world.Tick(2);
        Assert.Equal(1766491200, clock);          // the fresh copy stores it on its own
    }

    [Theory]
    [InlineData("Dogru", null)]       // shorter than "Yanlis": the flow ends at the first test
    [InlineData("Dogru\n", "Dogru")]
    [InlineData("Yanlis\n", "Yanlis")]
    [InlineData("Bekleyin\n", "other")]
    public void Verdicts_in_order_with_a_reply_shorter_than_the_word_ending_the_flow(string reply, string? branch)
    {
        var world = HeldGate();
        world.Service.On(Script, "kullanicilogin", Answer.Ok(reply));
        var c = world.Controller;
        string? taken = null;
        IEnumerable<FlowStep> kullanicilogin()
        {
            var r = c.Request(Script, new FormData().Add("islemkodu", "kullanicilogin"), kullanicilogin, ReplyKind.Verdict);
            yield return r;
            if (r.Retried) yield break;
            var yanlis = r.Is("Yanlis");
            // Null has to be handled before Value is read, which would throw. It also makes the
            // order of the tests matter: a bare "Dogru" ends the flow here and never reaches the
            // test it would have passed.
            if (yanlis is null) yield break;
            if (yanlis.Value) { taken = "Yanlis"; yield break; }
            // A reply that gets this far has at least six characters, enough for Dogru, so Is
            // gives true or false here and not null.
            taken = r.Is("Dogru") == true ? "Dogru" : "other";
        }

        c.StartFlow(kullanicilogin);
        world.Tick(3);

        Assert.Equal(branch, taken);
    }

    /// <summary>
    /// For Records the shape is a complete JSON array, whatever its elements hold, so a fraction in
    /// an int field is not retried although the record reader refuses it. For Integer it is a
    /// readable number. The Verdict and NotRead cases pass with HTML and with nothing at all.
    /// </summary>
    [Theory]
    [InlineData(ReplyKind.Records, "<html><body>Log in to the network</body></html>", true)]
    [InlineData(ReplyKind.Records, "", true)]
    [InlineData(ReplyKind.Records, "[{\"bakimda\":0}", true)]  // cut short
    [InlineData(ReplyKind.Records, "{\"bakimda\":0}", true)]   // an object, not an array
    [InlineData(ReplyKind.Records, "[]", false)]                 // well formed, too few elements: the flow ends
    [InlineData(ReplyKind.Records, "[{\"bakimda\":1.5}]", false)] // an array the reader refuses: the flow ends
    [InlineData(ReplyKind.Integer, "<html>502</html>", true)]
    [InlineData(ReplyKind.Integer, "", true)]
    [InlineData(ReplyKind.Integer, " 1766491200\n", false)]
    [InlineData(ReplyKind.Verdict, "<html></html>", false)]
    [InlineData(ReplyKind.NotRead, "", false)]
    public void A_body_without_the_shape_its_flow_reads_is_retried_like_a_network_error(ReplyKind kind, string body, bool retried)
    {
        var world = HeldGate();
        // The open second answer keeps a retried copy from reaching its reply, so reachedReply can
        // be set by the first copy alone.
        world.Service.On(Script, "sekil", Answer.Ok(body), Answer.Pending);
        var c = world.Controller;
        var reachedReply = false;
        IEnumerable<FlowStep> sekilislem()
        {
            var r = c.Request(Script, new FormData().Add("islemkodu", "sekil"), sekilislem, kind);
            yield return r;
            if (r.Retried) yield break;
            reachedReply = true;
        }

        c.StartFlow(sekilislem);
        world.RunFor(0.7);

        Assert.Equal(retried ? 2 : 1, world.Service.CallsOf("sekil").Count);
        Assert.Equal(!retried, reachedReply);
    }

    /// <summary>
    /// The result is the listed word and not the reply, so "Hatali" reports Hata. A reply too short
    /// for one word, as "Ban" is for Yanlis, must count as no match and let the search go on,
    /// unlike a null verdict, which ends a flow.
    /// </summary>
    [Theory]
    [InlineData("Yanlis\n", "Yanlis")]
    [InlineData("Hesap yok\n", "Hesap yok")]
    [InlineData("Hata\n", "Hata")]
    [InlineData("Hatali\n", "Hata")]
    [InlineData("Bekleyin\n", "Bekleyin")]
    [InlineData("Ban\n", "Ban")]
    [InlineData("user exists\n", "user")]
    [InlineData("mail exists\n", "mail")]
    [InlineData("ok\n", null)]
    [InlineData("", null)]
    [InlineData("<html>", null)]
    [InlineData("yanlis\n", null)]     // case-sensitive, like every verdict test
    [InlineData("Dogru\n", null)]
    public void Refusal_words(string reply, string? word) =>
        Assert.Equal(word, RefusalWords.Of(reply, RefusalWords.User, RefusalWords.Mail));

    /// <summary>
    /// The same reply gives user in the cases above, where the caller passes that word as an extra.
    /// </summary>
    [Fact]
    public void The_flows_own_refusal_words_count_only_where_the_flow_names_them() =>
        Assert.Null(RefusalWords.Of("user exists\n"));

    /// <summary>
    /// The operation code decides whether the saved password is added. Similar codes can differ:
    /// sayiyaz carries it and sayicek does not.
    /// </summary>
    [Theory]
    [InlineData("homegiris", true)]
    [InlineData("sayiyaz", true)]
    [InlineData("ustbakiye", true)]
    [InlineData("claimacisuser", true)]
    [InlineData("claimbas", true)]
    [InlineData("withdrawpast", true)]
    [InlineData("withdrawislem", true)]
    [InlineData("withdrawislemx", true)]
    [InlineData("maildegis", true)]
    [InlineData("hesaponayislem", true)]
    [InlineData("sayicek", false)]
    [InlineData("claimsaatkontrolx", false)]
    [InlineData("kullanicilogin", false)]
    [InlineData("girisonayi", false)]
    public void The_saved_password_goes_after_the_fields_of_operations_on_the_saved_account(string code, bool carries)
    {
        var world = HeldGate();
        world.Secrets.Set("playersifre", "p@ss wörd");
        var c = world.Controller;
        IEnumerable<FlowStep> islem()
        {
            var r = c.Request(Script, new FormData().Add("username", "ayse").Add("islemkodu", code).Add("EXP", 5), islem, ReplyKind.NotRead);
            yield return r;
        }

        // Starting a flow runs it at once as far as its first yield, so the call can be examined
        // without a tick.
        c.StartFlow(islem);

        var call = world.Service.CallsOf(code).Single();
        // The password goes at the very end, after EXP, and not directly behind the operation
        // code.
        string[] expected = carries ? ["username", "islemkodu", "EXP", "sifre"] : ["username", "islemkodu", "EXP"];
        Assert.Equal(expected, call.FieldNames);
        if (carries) Assert.Equal("p@ss wörd", call["sifre"]);
        // Searching for the first four characters also catches a log entry that cuts off or
        // encodes the rest.
        Assert.False(world.Logs.Contains("p@ss"));
    }

    [Fact]
    public void A_form_that_already_carries_sifre_keeps_its_own()
    {
        var world = HeldGate();
        world.Secrets.Set("playersifre", "saved");
        var c = world.Controller;
        IEnumerable<FlowStep> sayiyazislem()
        {
            var r = c.Request(Script, new FormData().Add("islemkodu", "sayiyaz").Add("sifre", "typed"), sayiyazislem, ReplyKind.NotRead);
            yield return r;
        }

        c.StartFlow(sayiyazislem);

        // The code sayiyaz normally adds the saved password. Comparing the whole field list shows
        // that the typed value stays and that no second sifre field follows it.
        Assert.Equal([new("islemkodu", "sayiyaz"), new("sifre", "typed")], world.Service.CallsOf("sayiyaz").Single().Fields);
    }

    [Fact]
    public void Destroying_the_controller_stops_a_flow_waiting_on_its_request()
    {
        var world = HeldGate();
        var c = world.Controller;
        var after = false;
        IEnumerable<FlowStep> bekleyen()
        {
            var r = c.Request(Script, new FormData().Add("islemkodu", "bekle"), bekleyen, ReplyKind.NotRead);
            yield return r;
            after = true;
        }
        c.StartFlow(bekleyen);
        // Loading the scene replaces the controller while its request is still open; c keeps the
        // old one for the comparison at the end.
        world.Host.Scenes.Load("menu");
        world.Tick();
        // The reply arrives after the flow's owner is gone. The ticks that follow give a surviving
        // flow the chance to resume and set after.
        world.Service.CallsOf("bekle").Single().Request.Complete("ok\n");
        world.Tick(3);

        Assert.False(after);
        Assert.NotSame(c, world.Controller);
    }
}
