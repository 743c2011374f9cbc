using Engine;
using Testing;

namespace Engine.Tests.Web;

public sealed class ReachabilityTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheOverrideWinsUntilTheWorldIsReset()
    {
        App.NetworkReachabilityOverride = Reachability.NotReachable;
        Assert.Equal(Reachability.NotReachable, App.NetworkReachability);
        App.NetworkReachabilityOverride = Reachability.Carrier;
        Assert.Equal(Reachability.Carrier, App.NetworkReachability);
        World.Reset(new ManualClock());
        Assert.Null(App.NetworkReachabilityOverride);
        Assert.True(Enum.IsDefined(App.NetworkReachability));
    }
}
