/*
 * Fills the home page with long figures through its two scripted requests and checks that it fits
 * each window size PageScreen.Windows supplies.
 */
using Musluk.Client.Tests.Support;

namespace Musluk.Client.Tests.Pages;

public class HomeScreenTests
{
    [Theory]
    [MemberData(nameof(PageScreen.Windows), MemberType = typeof(PageScreen))]
    public void The_home_page_with_a_players_figures_fits_the_window(int w, int h)
    {
        var world = PageScreen.Start();
        world.Service.On("/menuhome.php", "homegiris", Answer.Records(new
        {
            referrercode = "1234567", referrersayi = 1234, EXP = 123456, bitcoin = 1234567890, referrerbtc = 12345678,
        }));
        // totalbtc lies just under int.MaxValue, 2147483647, so its text, 21,23456789, has as many
        // digits as an int amount can reach.
        world.Service.On("/menuhome.php", "homegirisstat", Answer.Records(new
        {
            totalclaim = 123456789, kayitli = 1234567, totalbtc = 2123456789, totalrefbtc = 212345678,
        }));
        var c = world.Controller;
        c.yanpanelhome();
        world.RunFor(0.5);
        Assert.Equal("Welcome " + PageScreen.LongUser + " !", c.homeusername.Text);
        Assert.Equal("21,23456789", c.homestatbtc.Text);

        PageScreen.AssertFits(world, w, h);
    }
}
