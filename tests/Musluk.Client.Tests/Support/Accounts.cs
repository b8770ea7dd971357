using Musluk.Engine.Widgets;

namespace Musluk.Client.Tests.Support;

/// <summary>Service rows and presses shared by the login and account tests.</summary>
internal static class Accounts
{
    public const string Gate = "/menuilkgiris.php";
    public const string Session = "/menucokluhesap.php";
    public const string Home = "/menuhome.php";

    /// <summary>
    /// A service that accepts the saved credentials, reports the account as not banned with
    /// <paramref name="mail"/>, and answers the poll with the number last registered.
    /// </summary>
    public static TestWorld WithLoginService(this TestWorld world, string mail = "No E-Mail")
    {
        var registered = 0;
        world.Service
            .On(Gate, "kullanicilogin", Answer.Ok("Dogru\n"))
            .On(Gate, "banlanmakontrol", Answer.Records(new { banlandi = 0, mail }))
            .On(Session, "sayiyaz", call =>
            {
                registered = int.Parse(call["sayi"]!, System.Globalization.CultureInfo.InvariantCulture);
                return Answer.Ok("ok\n");
            })
            .On(Session, "sayicek", _ => Answer.Records(new { oturumno = registered }))
            // The home page the login opens.
            .On(Home, "homegiris", Answer.Records(new { referrercode = "REF", EXP = 0, bitcoin = 0 }))
            .On(Home, "homegirisstat", Answer.Records(new { totalclaim = 0 }));
        return world;
    }

    /// <summary>A saved player logged in and on the loaded home page.</summary>
    public static TestWorld LoggedIn(string mail = "No E-Mail")
    {
        var world = new TestWorld().WithOpenService().WithSavedUser().WithLoginService(mail).StartDesigned();
        // Settled: the home page's own figures are in and its overlay is gone.
        world.RunUntil(() => world.Shown("sayfahome") && !world.Shown("loadinggolge"));
        return world;
    }

    /// <summary>Opens the account page of a logged-in player and presses "Change" with the password form filled in.</summary>
    public static void ChangePassword(this TestWorld world, string current = "gizli-1", string fresh = "yeni-1")
    {
        var c = world.Controller;
        c.menuaccount();
        world.RunFor(0.3);
        world.Type("degistirpassword0", current);
        world.Type("degistirpassword1", fresh);
        world.Type("degistirpassword2", fresh);
        c.degistirsifreyes();
    }

    /// <summary>Presses the one shown button bound to <paramref name="handler"/>, as a click does.</summary>
    public static void Press(this TestWorld world, string handler) =>
        Assert.True(world.Host.Input.Click(world.ButtonFor(handler)), $"{handler} did not take the click");

    public static void Type(this TestWorld world, string input, string text) => world.Find<InputField>(input).Text = text;

    public static void Check(this TestWorld world, string toggle, bool on = true) => world.Find<Toggle>(toggle).IsOn = on;
}
