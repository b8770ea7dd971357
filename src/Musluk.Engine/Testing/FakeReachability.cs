/*
 * Reports whatever network state a test assigns, starting as reachable over a local area network
 * by default.
 */
using Musluk.Engine.Platform;

namespace Musluk.Engine.Testing;

public sealed class FakeReachability : IReachability
{
    public FakeReachability(NetworkReachability current = NetworkReachability.ReachableViaLocalAreaNetwork) =>
        Current = current;

    public NetworkReachability Current { get; set; }
}
