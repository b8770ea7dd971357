/*
 * Checks the claim countdown in the window title and the notice that a claim is ready, first on a
 * bare ClaimAlert and then in the whole app. Known ties a pair of service times to an app time,
 * and TitleAt works the title out from a later app time, so no further request is needed. The
 * tests on the whole app script the service's clock and last claim, then advance the app's time
 * and read the title.
 */
using Musluk.Client.Tests.Support;
using Musluk.Client.Tests.Pages;

namespace Musluk.Client.Tests;

public sealed class ClaimAlertTests
{
    [Fact]
    public void The_title_counts_down_on_the_app_clock_and_says_ready_once()
    {
        var alert = new ClaimAlert();
        Assert.Equal("Musluk", alert.TitleAt(0, out var ready));   // nothing read yet
        Assert.False(ready);

        // A claim opens 300 s after the last one. 48 s of that had passed at app time 5, so the
        // claim is ready at app time 257.
        alert.Known(serviceNow: 10_000, lastClaim: 10_000 - 48, now: 5.0); // 252 s left
        Assert.Equal("Musluk - 04:12", alert.TitleAt(5.0, out ready));
        Assert.False(ready);
        Assert.Equal("Musluk - 04:11", alert.TitleAt(6.0, out _));
        // Half a second is left here and the count rounds up, so 00:00 is not shown while the
        // claim is still closed.
        Assert.Equal("Musluk - 00:01", alert.TitleAt(256.5, out ready));
        Assert.False(ready);

        Assert.Equal("Musluk - Claim ready!", alert.TitleAt(257.0, out ready));
        Assert.True(ready);
        Assert.Equal("Musluk - Claim ready!", alert.TitleAt(300, out ready));
        Assert.False(ready); // said once

        // The claim page reads the same last claim with a second still to go: no second word.
        alert.Known(serviceNow: 10_251, lastClaim: 10_000 - 48, now: 301);
        // The new reading has 299 of the 300 s gone. The notice belongs to the last claim, so
        // counting down to the same one again must stay silent.
        Assert.Equal("Musluk - 00:01", alert.TitleAt(301, out _));
        alert.TitleAt(302, out ready);
        Assert.False(ready);

        // A new claim starts a new countdown, which ends with its own word.
        alert.Known(serviceNow: 10_400, lastClaim: 10_400, now: 400);
        Assert.Equal("Musluk - 05:00", alert.TitleAt(400, out _));
        alert.TitleAt(700, out ready);
        Assert.True(ready);
    }

    [Fact]
    public void A_claim_already_ready_when_first_read_is_not_announced()
    {
        var alert = new ClaimAlert();
        // 4000 s have passed since the last claim, well over the 300, so the first reading already
        // finds it ready.
        alert.Known(serviceNow: 5_000, lastClaim: 1_000, now: 1);
        Assert.Equal("Musluk - Claim ready!", alert.TitleAt(1, out var ready));
        Assert.False(ready); // the player is on the claim page that says so
    }

    [Fact]
    public void The_window_title_follows_the_claim_page_reading_on_every_page_and_the_player_hears_once()
    {
        var world = ClaimPageTests.World(clock: 1013, lastClaim: 1000); // 287 s left
        Assert.Equal("Musluk", world.Window.Title);                       // logged in, nothing read yet
        var c = ClaimPageTests.Open(world);
        Assert.Equal("Musluk - 04:47", world.Window.Title);

        c.sayfaclaim.SetActive(false); // another page: no request, the app's clock carries the count
        var requests = world.Service.Calls.Count;
        world.RunFor(100);
        Assert.Equal("Musluk - 03:07", world.Window.Title);
        Assert.Equal(requests, world.Service.Calls.Count);
        Assert.Empty(world.Window.Notices);

        world.RunFor(190);
        Assert.Equal("Musluk - Claim ready!", world.Window.Title);
        Assert.Equal(["Your claim is ready"], world.Window.Notices);
        world.RunFor(30);
        Assert.Single(world.Window.Notices);
        // The countdown gives no text twice, so a repeat in Titles would mean that the title was
        // set again unchanged.
        Assert.Equal(world.Window.Titles.Count, world.Window.Titles.Distinct().Count()); // set only when it changes
    }

    [Fact]
    public void The_title_counts_down_from_the_end_of_the_login_without_the_claim_page_being_opened()
    {
        var world = new Support.TestWorld().WithOpenService().WithSavedUser().WithLoginService();
        world.Service
            .On("/menuclaim.php", "claimsaatkontrol", Support.Answer.Ok("1013"))
            .On("/menuclaim.php", "claimsaatkontrolx", Support.Answer.Records(new { sonclaimsaniye = 1000 }));
        world.StartDesigned();
        world.RunUntil(() => world.Window.Title?.StartsWith("Musluk - ", StringComparison.Ordinal) == true);
        Assert.Equal("Musluk - 04:47", world.Window.Title);    // 287 s left
        Assert.True(world.Shown("sayfahome"));
        Assert.False(world.Shown("sayfaclaim"));
        Assert.Equal([new("username", "ayse"), new("islemkodu", "claimsaatkontrolx")],
            world.Service.CallsOf("claimsaatkontrolx").Single().Fields.Where(f => f.Key != "sifre"));
        world.RunFor(287);
        Assert.Equal("Musluk - Claim ready!", world.Window.Title);
    }
}
