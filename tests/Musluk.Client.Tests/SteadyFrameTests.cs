using System.Numerics;
using Musluk.Client.Tests.Support;

namespace Musluk.Client.Tests;

public class SteadyFrameTests
{
    // Enough frames for every method of the frame to be jitted and tiered up, so what remains is the frame's own.
    private const int WarmUpFrames = 2000;
    private const int MeasuredFrames = 600;
    private const double Dt = 1 / 60.0;

    [Fact]
    public void A_resting_frame_of_the_login_screen_allocates_nothing()
    {
        var world = new TestWorld().WithOpenService().Start();
        world.RunUntil(() => world.Shown("sayfakayitekrani"));
        var host = world.Host;
        var pointer = new Vector2(960, 540);
        var calls = world.Service.Calls.Count;

        // As the window drives it: the resting pointer is applied and hit tested, then the tick.
        void Frame()
        {
            host.Input.PointerMove(pointer);
            host.Input.HitTest(pointer);
            host.Tick(Dt);
        }

        for (var i = 0; i < WarmUpFrames; i++) Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++) Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(world.Shown("sayfakayitekrani"));
        Assert.Equal(calls, world.Service.Calls.Count);
    }
}
