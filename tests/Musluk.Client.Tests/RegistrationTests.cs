/*
 * Tests guest registration as one press runs it: get a number from the service, test the name
 * built from it, create the account with a random password, then save name and password and go on
 * to the ban check. The three service calls share one script path and differ by operation code.
 * OnLoginScreen scripts them and stops at the login screen, and a test passes its own creation
 * answers to steer the last call. Other tests cover the policy notice, taken names, refusals,
 * network errors and the generated password.
 */
using System.Text.RegularExpressions;
using Musluk.Client.Tests.Support;

namespace Musluk.Client.Tests;

public partial class RegistrationTests
{
    private const string Script = "/menuregister.php";

    /// <summary>
    /// Without arguments the creation succeeds. The number request answers 57 first and 58 next, so
    /// a flow that starts over can be told by the name User58.
    /// </summary>
    private static TestWorld OnLoginScreen(params Answer[] creation)
    {
        var world = new TestWorld().WithOpenService().WithLoginService();
        world.Service
            .On(Script, "kullaniciregister", Answer.Records(new { kayitli = 57 }), Answer.Records(new { kayitli = 58 }))
            .On(Script, "kullaniciregisterx", Answer.Ok("free\n"))
            .On(Script, "kullaniciregisterxx", creation.Length == 0 ? [Answer.Ok("Dogru\n")] : creation);
        world.StartDesigned();
        world.RunUntil(() => world.Shown("sayfakayitekrani"));
        return world;
    }

    [Fact]
    public void With_the_policy_not_accepted_only_the_notice_shows()
    {
        var world = OnLoginScreen();
        // Counted after the start, so that calls made while reaching the login screen are left out
        // of the comparison.
        var before = world.Service.Calls.Count;

        world.Press("girisregister");
        world.RunFor(1);

        Assert.True(world.Shown("registerpolitikahata"));
        Assert.False(world.Shown("loadinggolge"));
        Assert.Equal(before, world.Service.Calls.Count);
    }

    /// <summary>
    /// The number 57 gives the name User57 and the code 57. A reply that starts with user means the
    /// name is taken, and an x goes on both, giving User57x and 57x. The changed name is not tested
    /// again, since the name test is expected exactly once.
    /// </summary>
    [Theory]
    [InlineData("user exists\n", "User57x", "57x")]
    [InlineData("free\n", "User57", "57")]
    [InlineData("User exists\n", "User57", "57")]   // the test is case-sensitive
    public void One_press_creates_a_guest_account_from_the_services_number(string nameTest, string user, string code)
    {
        var world = OnLoginScreen();
        // Takes the place of the answer OnLoginScreen scripted for the name test; this must happen
        // before the press.
        world.Service.On(Script, "kullaniciregisterx", Answer.Ok(nameTest));
        world.Check("registertoggle");

        world.Press("girisregister");
        world.RunUntil(() => world.Service.CallsOf("kullaniciregisterxx").Count == 1);

        Assert.Equal([new("islemkodu", "kullaniciregister")], world.Service.CallsOf("kullaniciregister").Single().Fields);
        Assert.Equal([new("username", "User57"), new("islemkodu", "kullaniciregisterx")], world.Service.CallsOf("kullaniciregisterx").Single().Fields);
        var create = world.Service.CallsOf("kullaniciregisterxx").Single();
        Assert.Equal(["username", "password", "referrercode", "islemkodu"], create.FieldNames);
        Assert.Equal(user, create["username"]);
        Assert.Equal(code, create["referrercode"]);
        Assert.Matches(GuestPasswordForm(), create["password"]!);

        // The creation call has only been sent at this point; one more tick lets the flow read the
        // reply and save, which makes this the moment to measure from.
        world.Tick();
        var savedAt = world.Time;
        Assert.Equal(user, world.Preferences.GetString("playerusername"));
        Assert.Equal(create["password"], world.Secrets.Get("playersifre"));
        Assert.True(world.Logs.Contains("kayit tamam"));
        // Straight to the ban check 0.3 s later: no credential test, no login time.
        world.RunUntil(() => world.Service.CallsOf("banlanmakontrol").Count == 1);
        // The lower bound allows for floating-point rounding, the upper one for two frames,
        // because a wait can end only on a tick.
        Assert.InRange(world.Time - savedAt, 0.3 - 1e-9, 0.3 + 2 * TestWorld.Frame);
        Assert.Empty(world.Service.CallsOf("kullanicilogin"));
        world.RunUntil(() => world.Shown("sayfahome"));
        Assert.False(world.Preferences.HasKey("girissaati"));
    }

    [Fact]
    public void A_name_taken_at_creation_starts_over_once_with_a_fresh_number()
    {
        var world = OnLoginScreen(Answer.Ok("user exists\n"), Answer.Ok("Dogru\n"));
        world.Check("registertoggle");

        world.Press("girisregister");
        world.RunUntil(() => world.Shown("sayfahome"));

        // Two number requests show that the restart goes back to the first step instead of trying
        // User57 again.
        Assert.Equal(2, world.Service.CallsOf("kullaniciregister").Count);
        Assert.Equal(["User57", "User58"], world.Service.CallsOf("kullaniciregisterxx").Select(c => c["username"]));
        Assert.Equal("User58", world.Preferences.GetString("playerusername"));
    }

    [Theory]
    [InlineData(2, "user exists\n")]     // taken again after the one restart
    [InlineData(1, "Hata\n")]            // any other refusal: no restart
    [InlineData(1, "Bekleyin\n")]
    public void A_refused_creation_saves_nothing_and_says_so(int creations, string refusal)
    {
        // One refusal is scripted for creation. In the first case it meets User57 and, after the
        // restart, User58 as well, which gives the two calls expected; the other refusals end the
        // flow at the first.
        var world = OnLoginScreen(Answer.Ok(refusal));
        world.Check("registertoggle");

        world.Press("girisregister");
        world.RunFor(3);

        Assert.Equal(creations, world.Service.CallsOf("kullaniciregisterxx").Count);
        Assert.True(world.Shown("registerkayithata"));
        Assert.Equal("Registration failed. Please try again.", world.Text("registerkayithata"));
        Assert.False(world.Shown("loadinggolge"));
        Assert.Equal("", world.Preferences.GetString("playerusername"));
        Assert.Null(world.Secrets.Get("playersifre"));
        Assert.Empty(world.Service.CallsOf("banlanmakontrol"));
    }

    [Fact]
    public void A_network_error_at_creation_resends_exactly_the_same_account()
    {
        var world = OnLoginScreen(Answer.NetworkError, Answer.NetworkError, Answer.Ok("ok\n"));
        world.Check("registertoggle");

        world.Press("girisregister");
        world.RunUntil(() => world.Service.CallsOf("kullaniciregisterxx").Count == 3);

        // Each call is joined into one string, so three sends collapse to one only if name,
        // password and code all match. A password drawn anew for a resend would leave two or more.
        var sent = world.Service.CallsOf("kullaniciregisterxx").Select(c => string.Join("&", c.Fields)).Distinct();
        Assert.Single(sent);
        // One number request shows that a network error repeats the creation step alone, unlike a
        // taken name, which restarts everything.
        Assert.Single(world.Service.CallsOf("kullaniciregister"));
    }

    [Fact]
    public void Guest_passwords_are_twelve_digits_not_starting_with_zero_and_differ()
    {
        // With evenly drawn digits there are 9 x 10^11 possible passwords, so a repeat among 500
        // has a chance of about one in seven million, and a digit missing from the first or last
        // place is far less likely still.
        var passwords = Enumerable.Range(0, 500).Select(_ => GuestPassword.New()).ToList();

        Assert.All(passwords, p => Assert.Matches(GuestPasswordForm(), p));
        Assert.Equal(passwords.Count, passwords.Distinct().Count());
        // Every digit turns up in every place but the first, where 0 never does.
        Assert.Equal(9, passwords.Select(p => p[0]).Distinct().Count());
        // Index 11 is the last place. Spread is counted at the two ends; the places between are
        // held to digits by the pattern alone.
        Assert.Equal(10, passwords.Select(p => p[11]).Distinct().Count());
    }

    [GeneratedRegex("^[1-9][0-9]{11}$")]
    private static partial Regex GuestPasswordForm();
}
