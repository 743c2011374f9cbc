using Testing;

namespace Engine.Tests;

public sealed class WorldStateTests
{
    private static class Holder
    {
        public static int Value;
        public static int Resets;

        static Holder() => World.RegisterState(static () =>
        {
            Value = 7;
            Resets++;
        });

        public static void Touch()
        {
        }
    }

    [Fact]
    public void ARegisteredStateStartsAsAResetLeavesItAndIsResetWithEveryWorld()
    {
        using (new HeadlessWorld())
        {
            Holder.Touch();
            Assert.Equal(7, Holder.Value);
            Holder.Value = 1;
        }
        var before = Holder.Resets;
        using var world = new HeadlessWorld();
        Assert.Equal(7, Holder.Value);
        Assert.Equal(before + 1, Holder.Resets);
    }

    [Fact]
    public void TimeAndFramesStartAtZeroOnAClockThatIsAlreadyRunning()
    {
        using var world = new HeadlessWorld();
        world.RunFrames(3);
        var clock = new ManualClock { Seconds = 500 };
        World.Reset(clock);
        Assert.Equal(0, GameTime.FrameCount);
        Assert.Equal(0f, GameTime.RealtimeSinceStartup);
        FrameLoop.Step();
        Assert.Equal(1, GameTime.FrameCount);
        Assert.Equal(1f / 60, GameTime.DeltaTime, 5);
    }
}
