using Musluk.Service.Hosting;
using Musluk.Service.Security;
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Internal;

/// <summary>Limit state is dropped without scanning, but never while it can still matter.</summary>
public sealed class KeyedStatesTests
{
    private sealed class Box
    {
        public int Value;
    }

    [Fact]
    public void A_key_lives_a_lifetime_after_its_last_touch_and_goes_within_two()
    {
        var clock = new ManualClock();
        var states = new KeyedStates<Box>(new ServiceClock(clock), lifetimeSeconds: 100);
        states.GetOrAdd("kept").Value = 1;
        states.GetOrAdd("left").Value = 2;

        // Touched every 99 s across many swaps, a key is carried along with its state.
        for (var i = 0; i < 10; i++)
        {
            clock.Advance(99);
            Assert.Equal(1, states.Find("kept")?.Value);
        }

        Assert.Null(states.Find("left"));
        clock.Advance(100);
        Assert.Equal(1, states.Find("kept")?.Value);

        // Left alone while other keys are used, it is gone within two lifetimes.
        for (var i = 0; i < 2; i++)
        {
            clock.Advance(101);
            states.GetOrAdd("other");
        }
        Assert.Null(states.Find("kept"));
    }

    [Fact]
    public void A_flood_of_new_keys_swaps_early_and_the_table_stays_bounded()
    {
        var clock = new ManualClock();
        var states = new KeyedStates<Box>(new ServiceClock(clock), lifetimeSeconds: 3600, maxKeys: 1000);
        states.GetOrAdd("hot").Value = 7;
        for (var i = 0; i < 10_000; i++)
        {
            states.GetOrAdd("flood" + i);
            if (i % 500 == 0)
            {
                Assert.Equal(7, states.Find("hot")?.Value);
            }
        }

        Assert.Null(states.Find("flood0"));
        Assert.NotNull(states.Find("flood9999"));
    }
}
