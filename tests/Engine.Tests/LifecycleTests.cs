/*
 * Pins down when components get their notices and when objects really go away. Most tests attach a
 * Recorder, drive the world frame by frame and compare the ordered list of calls. Creation runs as
 * soon as the object is active, start and update come from the frame loop, and destruction waits
 * until the end of the update phase. Later tests cover component search, scene loading and
 * transform arithmetic, where the results are read without stepping a frame.
 */
using System.Collections;
using Engine;
using Testing;

namespace Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Recorder : GameComponent
    {
        public readonly List<string> Calls = new();

        public override void OnCreate() => Calls.Add("create");

        public override void OnStart() => Calls.Add("start");

        public override void OnUpdate() => Calls.Add("update");

        public override void OnDestroyed() => Calls.Add("destroyed");

        public override void OnQuit() => Calls.Add("quit");
    }

    [Fact]
    public void CreationStepRunsInsideAddComponentOnAnActiveObject()
    {
        var go = new SceneObject("A");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(["create"], r.Calls);
    }

    [Fact]
    public void CreationStepWaitsForFirstActivationOfAnInactiveObject()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        // The child is never switched off itself; it is inactive only through its parent, and that
        // alone must hold back the creation step.
        var child = new SceneObject("C", parent.Transform);
        var r = child.AddComponent<Recorder>();
        _world.RunFrames(2);
        Assert.Empty(r.Calls);
        parent.SetActive(true);
        Assert.Equal(["create"], r.Calls);
        // A second round of deactivation and activation must not repeat the creation step, which
        // runs once per component.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["create"], r.Calls);
    }

    [Fact]
    public void FirstFrameNoticeComesBeforeTheFirstUpdate()
    {
        var r = new SceneObject("A").AddComponent<Recorder>();
        _world.RunFrames(2);
        Assert.Equal(["create", "start", "update", "update"], r.Calls);
    }

    [Fact]
    public void DisabledComponentGetsNoUpdatesAndStartsWhenEnabled()
    {
        var r = new SceneObject("A").AddComponent<Recorder>();
        // Creation has already happened inside AddComponent, so disabling now can only hold back
        // start and update.
        r.Enabled = false;
        _world.RunFrames(2);
        Assert.Equal(["create"], r.Calls);
        r.Enabled = true;
        _world.Frame();
        Assert.Equal(["create", "start", "update"], r.Calls);
    }

    [Fact]
    public void DestructionIsDeferredToTheEndOfTheUpdatePhase()
    {
        var go = new SceneObject("A");
        var r = go.AddComponent<Recorder>();
        var killer = new SceneObject("K").AddComponent<Killer>();
        killer.Target = go;
        _world.Frame();
        // Destroyed during the update phase: still live for the rest of that phase, gone after it.
        Assert.True(killer.SawLiveAfterDestroy);
        // These two asserts use the conversion to bool, which turns false once an object is
        // destroyed. The C# reference itself stays non-null and its Name can still be read, so a
        // null check does not detect destruction.
        Assert.False(go);
        Assert.False(r);
        Assert.NotNull(go);
        Assert.Equal("A", go.Name);
        Assert.Contains("destroyed", r.Calls);
        Assert.DoesNotContain(go, Scenes.Active.Roots);
    }

    private sealed class Killer : GameComponent
    {
        public SceneObject? Target;
        public bool SawLiveAfterDestroy;

        public override void OnUpdate()
        {
            if (Target is null) return;
            EngineObject.Destroy(Target);
            // Reads the target's bool conversion right after Destroy, in the same update, to
            // capture that it still counts as live.
            SawLiveAfterDestroy = Target;
            // Cleared so that later updates do not destroy the same object again.
            Target = null;
        }
    }

    [Fact]
    public void DestroyingAParentDestroysItsChildren()
    {
        var p = new SceneObject("P");
        var c = new SceneObject("C", p.Transform);
        var r = c.AddComponent<Recorder>();
        EngineObject.Destroy(p);
        // Destroy was called between frames, yet the child stays live until the next frame has run
        // its update phase.
        Assert.True(c);
        _world.Frame();
        Assert.False(c);
        Assert.Equal("destroyed", r.Calls[^1]);
    }

    [Fact]
    public void QuitNoticeReachesLiveComponentsOnly()
    {
        var live = new SceneObject("A").AddComponent<Recorder>();
        var dead = new SceneObject("B").AddComponent<Recorder>();
        EngineObject.Destroy(dead.Owner);
        _world.Frame();
        // No frame follows, so the quit notice must be sent inside Quit itself.
        App.Quit();
        Assert.Equal("quit", live.Calls[^1]);
        Assert.DoesNotContain("quit", dead.Calls);
        Assert.True(FrameLoop.QuitRequested);
    }

    [Fact]
    public void ComponentsAreFoundInChildrenAndOnActiveObjectsOnly()
    {
        var root = new SceneObject("R");
        var a = new SceneObject("A", root.Transform).AddComponent<Recorder>();
        var hidden = new SceneObject("H", root.Transform);
        var h = hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        Assert.Equal([a], root.GetComponentsInChildren<Recorder>());
        // Both lists are compared in order, so children must come back in sibling order, with the
        // inactive one included only on request.
        Assert.Equal([a, h], root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Equal([a], Scenes.FindActiveComponents<Recorder>());
    }

    [Fact]
    public void SceneLoadDestroysSceneObjectsAndKeepsMarkedOnes()
    {
        // The delegate builds the scene's content; Load runs it, which is why "Fresh" can be found
        // afterwards.
        Scenes.Register("Next", () => _ = new SceneObject("Fresh"));
        var gone = new SceneObject("Gone");
        var kept = new SceneObject("Kept");
        Scenes.KeepAcrossLoads(kept);
        Scenes.Load("Next");
        // No frame is stepped after Load, so unlike Destroy the old scene's objects must be gone
        // when the call returns.
        Assert.False(gone);
        Assert.True(kept);
        Assert.Equal("Next", Scenes.Active.Name);
        Assert.NotNull(Scenes.Find("Fresh"));
        Assert.Same(kept, Scenes.Find("Kept"));
    }

    [Fact]
    public void TransformComposesParentPositionScaleAndRotation()
    {
        var p = new SceneObject("P");
        p.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        p.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        p.Transform.LocalRotationZ = 90;
        var c = new SceneObject("C", p.Transform);
        c.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        // Scale comes first, then rotation, then the parent's position: (1,0,0) becomes (2,0,0),
        // turns by 90 degrees to (0,2,0), and ends at (10,2,0).
        var w = c.Transform.Position;
        Assert.Equal(10, w.X, 4);
        Assert.Equal(2, w.Y, 4);
        // The setter must run the same chain backwards: (10,4,0) less the parent's position is
        // (0,4,0), turned back it is (4,0,0), and divided by the scale of 2 it is (2,0,0).
        c.Transform.Position = new System.Numerics.Vector3(10, 4, 0);
        Assert.Equal(2, c.Transform.LocalPosition.X, 4);
        Assert.Equal(0, c.Transform.LocalPosition.Y, 4);
        Assert.Equal(0, c.Transform.SiblingIndex);
        var d = new SceneObject("D", p.Transform);
        d.Transform.SetAsFirstSibling();
        // Moving the new sibling to the front pushes this one from index 0 to 1.
        Assert.Equal(1, c.Transform.SiblingIndex);
    }
}
