/*
 * Exercises HostMessages.Send, which takes an object name, a method name and a text and delivers
 * them to components in the scene. Each test builds objects named "Bridge" in a fresh
 * HeadlessWorld, sends, then steps a frame, because nothing is delivered until the frame loop
 * runs. The receivers record what reached them, and failed deliveries are read back from the
 * world's log.
 */
using Engine;
using Testing;

namespace Engine.Tests;

public sealed class HostMessagesTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    public sealed class Receiver : GameComponent
    {
        public readonly List<(string Text, int Frame, bool MainThread)> Got = new();
        public int Bare;

        /// <summary>
        /// Stores the frame and thread of the call along with the text, so a test can tell when and
        /// where delivery happened.
        /// </summary>
        public void OnSignedIn(string text) => Got.Add((text, GameTime.FrameCount, Engine.MainThread.IsCurrent));

        public void Refresh() => Bare++;

        public void Broken(string text) => throw new FormatException("bad: " + text);

        /// <summary>
        /// Private, so the "Hidden" case expects a warning as if the method did not exist; a call
        /// would leave an entry in Got.
        /// </summary>
        private void Hidden(string text) => Got.Add(("hidden " + text, 0, false));

        internal void Touch() => Hidden("");
    }

    public sealed class Other : GameComponent
    {
        public string? Last;

        public void OnSignedIn(string text) => Last = text;
    }

    [Fact]
    public void AMessageArrivesOnTheMainThreadInTheNextFrame()
    {
        var target = new SceneObject("Bridge");
        var r = target.AddComponent<Receiver>();
        var other = target.AddComponent<Other>();
        _world.Frame();
        var sentIn = GameTime.FrameCount;

        // Sent from a pool thread, as a host callback would be.
        Task.Run(() => HostMessages.Send("Bridge", "OnSignedIn", "{\"a\":1}")).GetAwaiter().GetResult();
        // The pool task has already finished here, so an empty list shows that Send only queues
        // the message.
        Assert.Empty(r.Got);
        _world.Frame();
        Assert.Equal([("{\"a\":1}", sentIn + 1, true)], r.Got);
        Assert.Equal("{\"a\":1}", other.Last);
    }

    [Fact]
    public void AMethodWithoutParametersIsCalledAndNullTextPassesThrough()
    {
        var r = new SceneObject("Bridge").AddComponent<Receiver>();
        HostMessages.Send("Bridge", "Refresh", "ignored");
        HostMessages.Send("Bridge", "OnSignedIn", null);
        _world.Frame();
        Assert.Equal(1, r.Bare);
        Assert.Null(Assert.Single(r.Got).Text);
    }

    [Fact]
    public void AnErrorInTheReceiverIsLoggedAsItself()
    {
        new SceneObject("Bridge").AddComponent<Receiver>();
        HostMessages.Send("Bridge", "Broken", "x");
        _world.Frame();
        var entry = Assert.Single(_world.Log.Entries, e => e.Type == LogType.Exception);
        // The text must name the receiver's own exception, not a wrapper such as
        // TargetInvocationException.
        Assert.Equal("FormatException: bad: x", entry.Message);
    }

    [Theory]
    [InlineData("Nobody", "OnSignedIn")]
    [InlineData("Bridge", "Hidden")]
    [InlineData("Bridge", "NoSuchMethod")]
    public void AMessageWithoutAReceiverIsOnlyLogged(string objectName, string method)
    {
        var r = new SceneObject("Bridge").AddComponent<Receiver>();
        HostMessages.Send(objectName, method, "t");
        _world.Frame();
        Assert.Empty(r.Got);
        Assert.Contains(_world.Log.Messages(LogType.Warning), m => m.Contains($"'{method}'") && m.Contains($"'{objectName}'"));
    }

    [Fact]
    public void AnInactiveOrDestroyedObjectGetsNoMessage()
    {
        var go = new SceneObject("Bridge");
        var r = go.AddComponent<Receiver>();
        go.SetActive(false);
        HostMessages.Send("Bridge", "Refresh", "");
        _world.Frame();
        Assert.Equal(0, r.Bare);
        // Reactivated first, so that only destruction can explain the second missed message; the
        // frame after Destroy completes the deferred removal.
        go.SetActive(true);
        EngineObject.Destroy(go);
        _world.Frame();
        HostMessages.Send("Bridge", "Refresh", "");
        _world.Frame();
        Assert.Equal(0, r.Bare);
    }
}
