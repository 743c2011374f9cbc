/*
 * Tests reaching host objects by name through HostClass and HostObject, with HostPeer objects
 * playing the host. The constructor builds an activity peer and registers a player class whose
 * static field leads to it; the tests open the player, fetch the activity with GetStatic and call
 * its methods. Values are converted to the type the caller asks for, and missing names, unfit
 * results and released wrappers must end in exceptions.
 */
using Engine;
using Testing;

namespace Engine.Tests;

public sealed class HostBridgeTests : IDisposable
{
    private const string Player = "test.host.Player";
    private readonly HeadlessWorld _world = new();
    private readonly List<string> _calls = new();
    private readonly HostPeer _activity;

    public HostBridgeTests()
    {
        _activity = new HostPeer("test.host.Activity")
            .Method("Ping", 0, _ => _calls.Add("Ping"))
            .Method("Add", 2, args => (int)args[0]! + (int)args[1]!)
            .Method("Echo", 1, args => args[0])
            .Method("Fail", 0, _ => throw new InvalidOperationException("host method broke"));
        // Only the player is registered here; the tests get to the activity through the
        // currentActivity field.
        HostRegistry.Register(new HostPeer(Player)
            .Field("currentActivity", () => _activity)
            .Field("version", () => 7)
            .Field("nothing", () => null)
            .Method("Twice", 1, args => (long)args[0]! * 2));
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AStaticObjectFieldGivesAHostObjectToCallByName()
    {
        using var player = new HostClass(Player);
        using var activity = player.GetStatic<HostObject>("currentActivity");
        Assert.Equal("test.host.Activity", activity.ClassName);
        activity.Call("Ping");
        Assert.Equal(["Ping"], _calls);
        Assert.Equal(5, activity.Call<int>("Add", 2, 3));
        Assert.Equal("hi", activity.Call<string>("Echo", "hi"));
    }

    [Fact]
    public void HostObjectsPassedAsArgumentsReachTheHostAsItsOwnObjects()
    {
        using var player = new HostClass(Player);
        using var activity = player.GetStatic<HostObject>("currentActivity");
        // Echo returns what the host received, so the wrapper is turned into the host's object on
        // the way in and wrapped again on the way out. The Ping is recorded only if that is still
        // the activity.
        using var same = activity.Call<HostObject>("Echo", activity);
        same.Call("Ping");
        Assert.Single(_calls);
    }

    [Theory]
    [InlineData("version", 7L)]
    [InlineData("nothing", null)]
    public void StaticFieldsConvertToTheAskedType(string field, long? expected)
    {
        using var player = new HostClass(Player);
        // The field holds an int 7 but is asked for as a nullable long, so the value must be
        // widened, while null stays null.
        Assert.Equal(expected, player.GetStatic<long?>(field));
        Assert.Null(player.GetStatic<HostObject>("nothing"));
        // Twice unboxes its argument as a long, which fails for a boxed int, so the 4L must arrive
        // with its type kept.
        Assert.Equal(8L, player.CallStatic<long>("Twice", 4L));
    }

    [Fact]
    public void MissingClassesFieldsAndMethodsFailAsTheHostDoes()
    {
        Assert.Contains("'no.such.Class'", Assert.Throws<HostException>(() => new HostClass("no.such.Class")).Message);
        using var player = new HostClass(Player);
        Assert.Throws<HostException>(() => player.GetStatic<int>("absent"));
        using var activity = player.GetStatic<HostObject>("currentActivity");
        var ex = Assert.Throws<HostException>(() => activity.Call("Missing"));
        Assert.Equal("No method 'Missing' taking 0 argument(s) in host class 'test.host.Activity'.", ex.Message);
        // The right name with the wrong argument list is no method either.
        Assert.Throws<HostException>(() => activity.Call("Ping", 1));
        // An exception thrown inside a host method comes through with its own type and message,
        // unlike the failed lookups above, which give a HostException.
        Assert.Equal("host method broke", Assert.Throws<InvalidOperationException>(() => activity.Call("Fail")).Message);
    }

    [Fact]
    public void AResultOfTheWrongKindFails()
    {
        using var activity = new HostClass(Player).GetStatic<HostObject>("currentActivity");
        Assert.Throws<HostException>(() => activity.Call<int>("Echo", "text"));
        // Ping gives back no value, so there is nothing to convert to an int.
        Assert.Throws<HostException>(() => activity.Call<int>("Ping"));
        // 200 + 200 is 400, above a byte's 255; the conversion must fail and not wrap round to
        // 144.
        Assert.Throws<HostException>(() => activity.Call<byte>("Add", 200, 200));
        Assert.Equal(5L, activity.Call<long>("Add", 2, 3));
    }

    [Fact]
    public void AReleasedWrapperCannotBeUsed()
    {
        // The wrappers are released by hand, without using, because the test checks what still
        // works between the two releases.
        var player = new HostClass(Player);
        var activity = player.GetStatic<HostObject>("currentActivity");
        player.Dispose();
        Assert.Throws<ObjectDisposedException>(() => player.GetStatic<int>("version"));
        // The activity's wrapper stays usable after the class wrapper it came from is released;
        // each has its own lifetime.
        activity.Call("Ping");
        activity.Dispose();
        Assert.Throws<ObjectDisposedException>(() => activity.Call("Ping"));
    }
}
