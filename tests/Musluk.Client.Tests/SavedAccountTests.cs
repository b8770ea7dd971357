/*
 * Runs the whole client against a scripted service and checks that a player's name and password
 * outlast refusals, lost answers and failing stores. Each test fills the preferences and the
 * protected store, starts the app, runs it until a screen appears, then compares the stores, the
 * popups and the login calls received. AcceptingOnly decides which login succeeds;
 * ChangingPassword and Registering stop with a request unanswered, and Restart carries what was
 * stored by then into a second app. Stores and answers have to be in place before StartDesigned,
 * because the automatic login works from them.
 */
using Musluk.Client.Tests.Support;

namespace Musluk.Client.Tests;

/// <summary>
/// No saved account is lost: a refused saved password keeps the name, a password change or a
/// registration whose answer was never seen is settled at the next start, damaged settings take
/// the name back from the protected store, and stores that cannot be written stop a change
/// before it is sent. A "restart" is a new app on what the old one had put in storage.
/// </summary>
public sealed class SavedAccountTests
{
    private const string Settings = "/menubilgidegis.php";
    private const string Register = "/menuregister.php";

    /// <summary>A new app on what <paramref name="old"/> had written to its stores.</summary>
    private static TestWorld Restart(TestWorld old)
    {
        // Only stored values cross over. The old world's FailWrites flag, its held requests and
        // its service answers stay behind, so the caller must script the service again before
        // starting the new app.
        var world = new TestWorld().WithOpenService();
        foreach (var (key, value) in old.Preferences.Data.Texts) world.Preferences.SetString(key, value);
        foreach (var (key, value) in old.Preferences.Data.Ints) world.Preferences.SetInt(key, value);
        foreach (var (key, value) in old.Secrets.Values) world.Secrets.Set(key, value);
        return world;
    }

    /// <summary>The service's verdict on a login, by the password it is given.</summary>
    private static TestWorld AcceptingOnly(TestWorld world, string user, string password)
    {
        // WithLoginService comes first because it registers a login answer that accepts any
        // password; the handler set below takes its place. In the other order no login would be
        // refused.
        world.WithLoginService();
        // The name is checked before the password, so an unknown name gets "Hesap yok" whatever
        // password comes with it, and "Yanlis" means a known name with a wrong password.
        world.Service.On(Accounts.Gate, "kullanicilogin", call =>
            call["username"] != user ? Answer.Ok("Hesap yok\n")
            : call["password"] == password ? Answer.Ok("Dogru\n")
            : Answer.Ok("Yanlis\n"));
        return world;
    }

    [Fact]
    public void A_refused_saved_password_keeps_the_name_on_the_login_screen_with_a_message()
    {
        // The device holds "eski" while the service takes only "yeni", so the automatic login is
        // refused.
        var world = AcceptingOnly(new TestWorld().WithOpenService().WithSavedUser("ayse", "eski"), "ayse", "yeni");
        world.StartDesigned();
        // Kept to show that the refusal is handled within the running scene: a reload would put
        // another controller in its place.
        var first = world.Controller;
        world.RunUntil(() => world.Shown("sayfakayitekrani"));

        Assert.Same(first, world.Controller);
        Assert.Equal("ayse", world.Controller.loginusername.Text);
        Assert.True(world.Shown("eksayfasifrereddedildi"));
        // The two halves of the account part here: the name stays in the preferences, the refused
        // password leaves the protected store.
        Assert.Equal("ayse", world.Preferences.GetString("playerusername"));
        Assert.Null(world.Secrets.Get("playersifre"));
        Assert.False(world.Shown("loadinggolge"));
    }

    [Theory]
    // current password, pending password, what the service holds -> the password the device ends with
    [InlineData("eski", "yeni", "yeni", "yeni")]   // the change went through, its answer was lost
    [InlineData("eski", "yeni", "eski", "eski")]   // the change never arrived
    public void A_pending_password_is_settled_at_the_next_login(string current, string pending, string atService, string kept)
    {
        var world = AcceptingOnly(new TestWorld().WithOpenService().WithSavedUser("ayse", current), "ayse", atService);
        // Written before the start, this is the state a password change leaves when the app stops
        // before hearing the answer.
        Assert.True(SavedCredentials.SetPendingPassword(world.Platform, pending));
        world.StartDesigned();
        world.RunUntil(() => world.Shown("sayfahome"));

        Assert.Equal(kept, SavedCredentials.Password(world.Platform));
        Assert.Null(SavedCredentials.PendingPassword(world.Platform));
        // The order of attempts is the rule under test: the current password goes first and the
        // pending one only after a refusal. With "eski" at the service one call is enough, and the
        // pending password is dropped without being tried.
        var tried = world.Service.CallsOf("kullanicilogin").Select(c => c["password"]).ToList();
        Assert.Equal(current == atService ? ["eski"] : ["eski", "yeni"], tried);
    }

    [Fact]
    public void A_pending_password_the_service_refuses_too_goes_and_the_login_screen_keeps_the_name()
    {
        // The service holds a third password, so both "eski" and "yeni" are refused.
        var world = AcceptingOnly(new TestWorld().WithOpenService().WithSavedUser("ayse", "eski"), "ayse", "baska");
        SavedCredentials.SetPendingPassword(world.Platform, "yeni");
        world.StartDesigned();
        world.RunUntil(() => world.Shown("sayfakayitekrani"));

        // Two calls, one for each stored password; after the second refusal there is nothing left
        // to try.
        Assert.Equal(2, world.Service.CallsOf("kullanicilogin").Count);
        Assert.Null(SavedCredentials.PendingPassword(world.Platform));
        Assert.Equal("ayse", world.Controller.loginusername.Text);
        Assert.True(world.Shown("eksayfasifrereddedildi"));
    }

    [Fact]
    public void An_account_whose_save_was_cut_before_its_name_reached_the_disk_is_logged_in_to_when_the_old_name_is_gone()
    {
        // A confirmation renamed the guest at the service; the app stopped between the password's
        // write and the name's: the preferences still name the guest.
        var world = new TestWorld().WithOpenService();
        // Gives the guest a complete saved account first, so that the writes below change only
        // what the interrupted save had reached.
        Assert.True(SavedCredentials.Save(world.Platform, "User57", "misafir"));
        world.Preferences.SetString("playerusername", "User57");
        // The password entry already belongs to Mehmet, and the prior pair still holds the guest's
        // name and password. The owner stored beside each password is what lets the next start see
        // that the name in the preferences and the newest password do not match.
        world.Secrets.Update(new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["playersifre"] = "yeni-sifre",
            ["playersifre.user"] = "Mehmet",
            ["playersifre.prior"] = "misafir",
            ["playersifre.prior.user"] = "User57",
        });
        AcceptingOnly(world, "Mehmet", "yeni-sifre").StartDesigned();
        world.RunUntil(() => world.Shown("sayfahome"));

        // The name in the preferences is tried first. The service answers "Hesap yok" for User57,
        // and only then is the owner of the newer password tried and made the saved name.
        Assert.Equal(["User57", "Mehmet"], world.Service.CallsOf("kullanicilogin").Select(c => c["username"]));
        Assert.Equal("Mehmet", world.Preferences.GetString("playerusername"));
        Assert.Equal("yeni-sifre", SavedCredentials.Password(world.Platform));
    }

    // The password change on the account page, its reply held so that the app can be stopped then.
    private static TestWorld ChangingPassword(Answer reply)
    {
        var world = Accounts.LoggedIn("ayse@example.org");
        world.Service.On(Settings, "sifredegis", reply);
        world.ChangePassword();
        // Long enough for the request to leave; with Answer.Pending the page is then still waiting
        // for its reply.
        world.RunFor(0.3);
        return world;
    }

    [Fact]
    public void A_password_change_stopped_after_it_reached_the_service_logs_in_with_the_new_password()
    {
        var world = ChangingPassword(Answer.Pending);
        Assert.Single(world.Service.CallsOf("sifredegis"));
        // The new password is in the protected store while the answer is still open. This entry is
        // what Restart hands to the next app.
        Assert.Equal("yeni-1", world.Secrets.Values["playersifre.pending"]);

        // The service made the change; the app stopped before it heard so.
        var next = AcceptingOnly(Restart(world), "ayse", "yeni-1");
        next.StartDesigned();
        next.RunUntil(() => next.Shown("sayfahome"));
        Assert.Equal("yeni-1", SavedCredentials.Password(next.Platform));
    }

    [Fact]
    public void A_disk_that_fills_during_a_password_change_still_leaves_the_new_password_on_the_device()
    {
        var world = ChangingPassword(Answer.Pending);
        // Writes fail only from here on, after the pending copy was stored and the request sent.
        // The failure therefore hits the step that would make the new password the current one.
        world.Secrets.FailWrites = true;
        world.Service.CallsOf("sifredegis")[0].Request.Complete("Dogru\n");
        world.RunFor(0.5);
        // The service did accept the change, yet the player sees the save failure and not the
        // success popup, since the device could not finish its part.
        Assert.True(world.Shown("eksayfasifrekaydedilemedi"));
        Assert.False(world.Shown("eksayfasifrelerbasarili"));

        // The new world's stores accept writes again, so the pending copy left by the first app
        // can be settled by an ordinary login.
        var next = AcceptingOnly(Restart(world), "ayse", "yeni-1");
        next.StartDesigned();
        next.RunUntil(() => next.Shown("sayfahome"));
        Assert.Equal("yeni-1", SavedCredentials.Password(next.Platform));
    }

    [Fact]
    public void A_password_change_is_not_sent_while_the_keyring_cannot_keep_it()
    {
        var world = Accounts.LoggedIn("ayse@example.org");
        world.Service.On(Settings, "sifredegis", Answer.Ok("Dogru\n"));
        // Set before the press, unlike in the test above, so already the pending copy cannot be
        // written. The service would answer "Dogru", which leaves the client itself as the reason
        // that no call arrives.
        world.Secrets.FailWrites = true;
        world.ChangePassword();
        world.RunFor(0.5);

        Assert.Empty(world.Service.CallsOf("sifredegis"));
        Assert.True(world.Shown("eksayfasifrekaydedilemedi"));
        // The old password is still the right one, because the service was never asked to change
        // it.
        Assert.Equal("gizli-1", SavedCredentials.Password(world.Platform));
        Assert.Null(SavedCredentials.PendingPassword(world.Platform));
    }

    // A one-press registration whose creation request is held, so the app can be stopped then.
    private static TestWorld Registering()
    {
        var world = new TestWorld().WithOpenService().WithLoginService();
        // Registration takes three calls: the first yields the number 57, from which the name
        // User57 is made, the second reports that the name is free, and the third creates the
        // account. Only the third is held, so the stop falls where the client cannot know whether
        // the account exists.
        world.Service
            .On(Register, "kullaniciregister", Answer.Records(new { kayitli = 57 }))
            .On(Register, "kullaniciregisterx", Answer.Ok("free\n"))
            .On(Register, "kullaniciregisterxx", Answer.Pending);
        world.StartDesigned();
        world.RunUntil(() => world.Shown("sayfakayitekrani"));
        world.Check("registertoggle");
        world.Controller.girisregister();
        world.RunFor(0.5);
        Assert.Single(world.Service.CallsOf("kullaniciregisterxx"));
        return world;
    }

    [Theory]
    [InlineData(true)]   // the account was made before the stop
    [InlineData(false)]  // the request never arrived
    public void A_registration_stopped_in_flight_is_taken_up_or_dropped_at_the_next_start(bool made)
    {
        var world = Registering();
        // No password is typed in a one-press registration, so the test reads the one the client
        // sent from the held request.
        var password = world.Service.CallsOf("kullaniciregisterxx")[0]["password"]!;

        var next = Restart(world);
        // When the request never arrived, the service knows no account at all and refuses the
        // login whatever the name.
        if (made) AcceptingOnly(next, "User57", password);
        else next.WithLoginService().Service.On(Accounts.Gate, "kullanicilogin", Answer.Ok("Hesap yok\n"));
        next.StartDesigned();
        next.RunUntil(() => next.Shown(made ? "sayfahome" : "sayfakayitekrani"));

        // An accepted login turns the pending registration into the saved account; a refused one
        // leaves name and password empty. The pending entry is gone in both cases, so a later
        // start does not try it again.
        Assert.Equal(made ? "User57" : "", next.Preferences.GetString("playerusername"));
        Assert.Equal(made ? password : "", SavedCredentials.Password(next.Platform));
        Assert.Null(SavedCredentials.PendingRegistration(next.Platform));
        // One login with the pending name and password is what tells the two cases apart; the
        // creation request is not needed for it.
        var tried = Assert.Single(next.Service.CallsOf("kullanicilogin"));
        Assert.Equal(("User57", password), (tried["username"], tried["password"]));
    }

    [Fact]
    public void A_registration_is_not_asked_for_while_the_keyring_cannot_keep_it()
    {
        var world = new TestWorld().WithOpenService().WithLoginService();
        world.Service
            .On(Register, "kullaniciregister", Answer.Records(new { kayitli = 57 }))
            .On(Register, "kullaniciregisterx", Answer.Ok("free\n"))
            .On(Register, "kullaniciregisterxx", Answer.Ok("Dogru\n"));
        world.StartDesigned();
        world.RunUntil(() => world.Shown("sayfakayitekrani"));
        // The stores work until the login screen is up, so the failure touches only what the
        // registration itself has to write.
        world.Secrets.FailWrites = true;
        world.Check("registertoggle");
        world.Controller.girisregister();
        world.RunFor(1);

        // Only the creating call is ruled out. The calls for the number and the free name may go
        // out, as they make no account.
        Assert.Empty(world.Service.CallsOf("kullaniciregisterxx"));
        Assert.True(world.Shown("eksayfasifrekaydedilemedi"));
        Assert.True(world.Shown("sayfakayitekrani"));
        Assert.Null(SavedCredentials.PendingRegistration(world.Platform));
    }

    [Fact]
    public void Damaged_settings_take_the_name_back_from_the_protected_store_and_log_in_as_before()
    {
        var world = new TestWorld().WithOpenService();
        // Save puts the name into the protected store beside the password, which is why clearing
        // the preferences below does not lose it.
        Assert.True(SavedCredentials.Save(world.Platform, "ayse", "gizli-1"));
        world.Preferences.DeleteAll();          // the file was set aside: the store starts empty
        // The flag marks the empty store as a loss and not as a first run.
        world.Preferences.WasDamaged = true;
        AcceptingOnly(world, "ayse", "gizli-1").StartDesigned();
        world.RunUntil(() => world.Shown("sayfahome"));

        Assert.Equal("ayse", world.Preferences.GetString("playerusername"));
        // The log has to name the recovered account but must not contain its password.
        Assert.Contains(world.Logs.Lines, l => l.Message.Contains("taken back from the protected store: ayse", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Logs.Lines, l => l.Message.Contains("gizli-1", StringComparison.Ordinal));
    }

    [Fact]
    public void Damaged_settings_with_no_name_anywhere_start_as_new_and_say_so()
    {
        // Nothing was saved here, so the protected store has no name to give back and the player
        // is told of the loss on the login screen.
        var world = new TestWorld().WithOpenService();
        world.Preferences.WasDamaged = true;
        world.StartDesigned();
        world.RunUntil(() => world.Shown("sayfakayitekrani"));

        Assert.True(world.Shown("eksayfaayarokunamadi"));
        Assert.Equal(sunucukontrol.SavedDataLostText, world.Text("eksayfaayarokunamadi.mesaj"));
    }
}
