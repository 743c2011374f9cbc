/*
 * Checks the global event table that maps names to handlers, with one table for handlers without
 * an argument and one for handlers that take one. Handlers append to a shared call list, so each
 * test can compare both what ran and in which order. The cases follow an event through adding,
 * broadcasting and removing, including handlers that throw or change the table during a broadcast.
 */
using Engine;
using Testing;

namespace AOTScript.Tests;

public sealed class EventHubTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _world.Dispose();

    private void A() => _calls.Add("A");

    private void B() => _calls.Add("B");

    private void Fail() => throw new InvalidOperationException("handler failed");

    private void WithArg(object? arg) => _calls.Add("arg:" + arg);

    [Fact]
    public void TheTwoTablesAreSeparateAndRemoveAllEmptiesBoth()
    {
        // The signature of the method picks the overload and so the table: A goes to the one
        // without an argument, WithArg to the other.
        AOTEventMgr.AddListener("E", A);
        AOTEventMgr.AddListener("E", WithArg);
        AOTEventMgr.BroadcastMessage("E");
        AOTEventMgr.BroadcastMessage("E", 5);
        Assert.Equal(["A", "arg:5"], _calls);
        AOTEventMgr.RemoveAll("E");
        AOTEventMgr.BroadcastMessage("E");
        AOTEventMgr.BroadcastMessage("E", 6);
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void NamesDifferingInCaseAreDifferentEvents()
    {
        AOTEventMgr.AddListener("Hide", A);
        AOTEventMgr.BroadcastMessage("hide");
        Assert.Empty(_calls);
    }

    [Fact]
    public void RepeatedHandlerRunsTwiceAndRemovalTakesOneOccurrenceAtATime()
    {
        AOTEventMgr.AddListener("E", A);
        AOTEventMgr.AddListener("E", B);
        AOTEventMgr.AddListener("E", A);
        AOTEventMgr.BroadcastMessage("E");
        Assert.Equal(["A", "B", "A"], _calls);
        _calls.Clear();
        // A handler made afresh from the same target and method equals the registered one.
        AOTEventMgr.RemoveListener("E", new Action(A));
        AOTEventMgr.BroadcastMessage("E");
        // One removal takes the last of the two A entries, as subtracting a delegate does. Taking
        // the first would have left B before A.
        Assert.Equal(["A", "B"], _calls);
        _calls.Clear();
        AOTEventMgr.RemoveListener("E", A);
        AOTEventMgr.RemoveListener("E", B);
        // B is already gone at this point, so removing from an event with no handlers left must
        // pass quietly.
        AOTEventMgr.RemoveListener("E", B);
        AOTEventMgr.BroadcastMessage("E");
        Assert.Empty(_calls);
    }

    [Fact]
    public void AFailingHandlerEndsThatBroadcastOnlyAndIsLoggedOnce()
    {
        AOTEventMgr.AddListener("E", A);
        AOTEventMgr.AddListener("E", Fail);
        AOTEventMgr.AddListener("E", B);
        AOTEventMgr.BroadcastMessage("E");
        Assert.Equal(["A"], _calls);
        // The exception stops B from running but does not reach the broadcaster: it shows up in
        // the log instead.
        Assert.Single(_world.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("handler failed"));
        // The failure removes nothing, so the next broadcast runs A again and stops at the same
        // handler.
        AOTEventMgr.BroadcastMessage("E");
        Assert.Equal(["A", "A"], _calls);
    }

    [Fact]
    public void ABroadcastWorksOnTheEntryAsItWasWhenItBegan()
    {
        void Late() => _calls.Add("late");
        // Changes the entry while it is being broadcast. The running broadcast still calls B,
        // which was just removed, and does not call Late. The second broadcast sees the new state,
        // in which only Late is left.
        void SelfRemoving()
        {
            _calls.Add("self");
            AOTEventMgr.RemoveListener("E", SelfRemoving);
            AOTEventMgr.RemoveListener("E", B);
            AOTEventMgr.AddListener("E", Late);
        }
        AOTEventMgr.AddListener("E", SelfRemoving);
        AOTEventMgr.AddListener("E", B);
        AOTEventMgr.BroadcastMessage("E");
        Assert.Equal(["self", "B"], _calls);
        _calls.Clear();
        AOTEventMgr.BroadcastMessage("E");
        Assert.Equal(["late"], _calls);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("NoHandlers")]
    public void EmptyMissingOrUnknownNamesDoNothing(string? name)
    {
        // Null and empty names are ignored when adding, so nothing can run later. "NoHandlers" is
        // an ordinary name: A is registered under it and runs once, for the broadcast without an
        // argument.
        AOTEventMgr.AddListener(name!, A);
        AOTEventMgr.BroadcastMessage(name!);
        AOTEventMgr.BroadcastMessage(name!, 1);
        AOTEventMgr.RemoveListener(name!, A);
        AOTEventMgr.RemoveAll(name!);
        if (name == "NoHandlers") Assert.Equal(["A"], _calls);
        else Assert.Empty(_calls);
        // Ignored names leave no log entry either.
        Assert.Empty(_world.Log.Entries);
    }

    [Fact]
    public void RemovingAHandlerThatIsNotRegisteredKeepsTheEntry()
    {
        AOTEventMgr.AddListener("E", A);
        AOTEventMgr.RemoveListener("E", B);
        AOTEventMgr.BroadcastMessage("E");
        Assert.Equal(["A"], _calls);
    }

    [Fact]
    public void EventNamesAreTheirOwnFieldNames()
    {
        foreach (var f in typeof(AOTEventName).GetFields())
            Assert.Equal(f.Name, f.GetValue(null));
        // GetFields gives the public fields, so adding or removing an event name means changing
        // this count.
        Assert.Equal(8, typeof(AOTEventName).GetFields().Length);
    }
}
