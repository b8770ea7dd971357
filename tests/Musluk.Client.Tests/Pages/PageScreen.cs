using System.Numerics;
using Musluk.Client.Tests.Support;
using Musluk.Engine.Nodes;

namespace Musluk.Client.Tests.Pages;

/// <summary>
/// The game pages as a player with a long name sees them, audited in every window shape: the
/// page layer and the popup layer of the real menu scene, laid out for the window.
/// </summary>
internal static class PageScreen
{
    /// <summary>A user name of twenty letters, the longest a realistic page has to show.</summary>
    public const string LongUser = "ayseyilmazkaradenizi";

    public static TheoryData<int, int> Windows
    {
        get
        {
            var data = new TheoryData<int, int>();
            foreach (var (w, h) in ScreenAudit.Windows) data.Add(w, h);
            return data;
        }
    }

    /// <summary>The main screen of a saved player whose start-up gate never answers, with no advert due.</summary>
    public static TestWorld Start()
    {
        var world = new TestWorld().WithHeldGate().WithSavedUser(LongUser, PageWorld.Password).StartDesigned();
        world.Tick();
        world.InterstitialPacer().zamanlama = 0f;
        // The gate, once it answers, puts the first real screen in the loading screen's place.
        world.Controller.loadingpaket.SetActive(false);
        return world;
    }

    /// <summary>
    /// Asserts that the audit finds nothing wrong with what is shown in a window of <paramref name="w"/> x
    /// <paramref name="h"/>: the pages and their popups, or only <paramref name="popup"/>, whose dim layer
    /// covers the window and takes every click.
    /// </summary>
    public static void AssertFits(TestWorld world, int w, int h, Node? popup = null)
    {
        var faults = Faults(world, w, h, popup);
        Assert.True(faults.Count == 0, $"{w}x{h}:\n" + string.Join("\n", faults));
    }

    /// <summary>What the audit finds on the pages and popups as they stand, in a window of <paramref name="w"/> x <paramref name="h"/>.</summary>
    private static List<string> Faults(TestWorld world, int w, int h, Node? popup = null)
    {
        var c = world.Controller;
        var pages = c.sayfahome.Parent!;
        var popups = c.claimsonucsayfa.Parent!;
        ScreenAudit.UseWindow(world.Host, w, h);
        Assert.False(c.loadinggolge.ActiveInHierarchy, "the loading overlay is still shown");
        if (popup is null) return ScreenAudit.Check(world.Host, pages, popups);
        Assert.True(popup.ActiveInHierarchy, $"{popup} is not shown");
        return ScreenAudit.Check(world.Host, popup);
    }
}
