/*
 * Opens the account page in a fresh test world for each window size and checks that its contents
 * fit. The address given to OnAccountPage decides what is measured: NoMail brings up the guest
 * card with its confirmation form, a real address the confirmed player's card. The tests then
 * drive widgets by name and call the imported AssertFits after each state worth measuring, while
 * the test of the card arrangement compares bounds with exact numbers.
 */
using Musluk.Client.Tests.Support;
using Musluk.Engine.Nodes;
using static Musluk.Client.Tests.EntryScreenAuditTests;

namespace Musluk.Client.Tests;

/// <summary>The account page of a guest and of a confirmed player, and its popups, laid out in every window shape.</summary>
public class AccountScreenAuditTests
{
    private const string LongMail = "kullaniciadimuzundur.1990@example.org";
    private const string GuestPassword = "418203957716";

    /// <summary>
    /// MemberData looks the name up on the class that holds the test, and the static using does not
    /// make Windows a member here, so this forwards to the shared list.
    /// </summary>
    public static TheoryData<int, int> Windows() => EntryScreenAuditTests.Windows();

    private static TestWorld OnAccountPage(int w, int h, string mail)
    {
        var world = new TestWorld().WithOpenService().WithSavedUser(LongName, GuestPassword).WithLoginService(mail).StartDesigned();
        ScreenAudit.UseWindow(world.Host, w, h);
        // Waits for both conditions, so that the menu is opened only once home is up and the
        // loading overlay is gone.
        world.RunUntil(() => world.Shown("sayfahome") && !world.Shown("loadinggolge"));
        world.Controller.menuaccount();
        world.RunFor(0.3);
        Assert.True(world.Shown("sayfaaccount"));
        return world;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_guests_account_page_and_its_confirmation_form_fit_in_every_state(int w, int h)
    {
        var world = OnAccountPage(w, h, sunucukontrol.NoMail);
        var c = world.Controller;
        // The pair of checks proves that the guest half is the one being measured.
        Assert.True(c.kayitsizaccount.ActiveInHierarchy);
        Assert.False(c.kayitliaccount.ActiveInHierarchy);
        AssertFits(world, c.sayfaaccount, "guest");

        // The saved password in clear text, and the form filled in as a player would.
        world.Press("showpassword");
        Assert.Equal("Password:  " + GuestPassword, world.Text("accountpassword"));
        world.Type("hesaponayusername1", LongName);
        // The two passwords may differ because nothing is submitted in this state; the texts only
        // fill the boxes.
        world.Type("hesaponaypassword1", "yeni-parola-1");
        world.Type("hesaponaypassword2", "yeni-parola-2");
        world.Type("hesaponaymail1", LongMail);
        world.Type("hesaponayrefsahip1", "REF12345");
        AssertFits(world, c.sayfaaccount, "guest, filled in");

        // Both notices at once: the longest refusal, and the policy box unticked again.
        world.Check("hesaponaytoggle");
        // Needs two presses: with the box ticked the three-letter password is refused, and only
        // with it unticked does the second press raise the policy notice.
        world.Type("hesaponaypassword1", "abc");
        world.Press("hesaponaybas");
        world.RunFor(0.1);
        Assert.Equal(sunucukontrol.ShortEntriesText, world.Text("hesaponaybildirihata"));
        world.Check("hesaponaytoggle", false);
        world.Press("hesaponaybas");
        world.RunFor(0.1);
        Assert.True(c.hesaponaypolitikahata.ActiveInHierarchy);
        AssertFits(world, c.sayfaaccount, "guest, both notices");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_confirmed_players_account_page_fits_with_a_long_name_and_address(int w, int h)
    {
        var world = OnAccountPage(w, h, LongMail);
        var c = world.Controller;
        Assert.True(c.kayitliaccount.ActiveInHierarchy);
        Assert.False(c.kayitsizaccount.ActiveInHierarchy);
        Assert.Equal("E-Mail:  " + LongMail, world.Text("accountmail"));
        AssertFits(world, c.sayfaaccount, "confirmed");
        world.Press("showpassword");
        AssertFits(world, c.sayfaaccount, "confirmed, password shown");
    }

    /// <summary>
    /// Worked out for 800x600: scaled to 1080 high it is 1440 wide, less 24 at each edge leaves
    /// 1392, and the cards need 620 + 24 + 740 = 1384. At 1280x800 the same sum gives 1728 - 48 =
    /// 1680, cut to 1600. Portrait leaves 1080 - 48 = 1032, too little for both.
    /// </summary>
    [Theory]
    [InlineData(800, 600, true, 1392)]      // 1440 wide: 620 + 24 + 740 still fit inside 24 from each edge
    [InlineData(1280, 800, true, 1600)]     // wider than that, the row stops at 1600
    [InlineData(2560, 1080, true, 1600)]
    [InlineData(1080, 1920, false, 1032)]   // portrait: the form under the account card, both the row's width
    public void The_account_cards_sit_side_by_side_where_both_fit_and_else_one_above_the_other(int w, int h, bool sideBySide, float row)
    {
        var world = OnAccountPage(w, h, sunucukontrol.NoMail);
        var info = world.Find<Node>("sayfaaccount.bilgi").Bounds;
        var form = world.Controller.kayitsizaccount.Bounds;

        // Each comparison is tested against the flag both ways, so cards that overlap, or sit
        // diagonally, fail in either arrangement.
        Assert.Equal(sideBySide, form.X > info.Right);
        Assert.Equal(!sideBySide, form.Y > info.Bottom);
        Assert.Equal(row, form.Right - info.X, 0.01f);
        if (!sideBySide) Assert.Equal(row, form.W, 0.01f);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_password_and_mail_changes_and_their_answers_fit(int w, int h)
    {
        var world = OnAccountPage(w, h, LongMail);
        var c = world.Controller;

        world.Press("degistirsifre");
        world.Type("degistirpassword0", GuestPassword);
        world.Type("degistirpassword1", "yeni-parola-1");
        world.Type("degistirpassword2", "yeni-parola-1");
        AssertFits(world, c.eksayfadegistirsifre, "password change");
        // Nothing was submitted, so the popup is closed by hand; left open, it would be measured
        // along with the next one.
        c.eksayfadegistirsifre.SetActive(false);

        world.Press("degistirmail");
        world.Type("degistirmail0", LongMail);
        AssertFits(world, c.eksayfadegistirmail, "mail change");
        c.eksayfadegistirmail.SetActive(false);

        // The flows only show these: what they hold is fixed text.
        foreach (var popup in new[]
                 {
                     c.eksayfasifreleryanlis, c.eksayfasifrelerbasarili, c.eksayfamailzatenvar, c.eksayfamaildegisti,
                     c.eksayfamaildegismedi,
                 })
            AssertShownAlone(world, popup);
    }
}
