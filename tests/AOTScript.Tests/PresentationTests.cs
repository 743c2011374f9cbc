/*
 * Checks the visible effects: a shake that moves a transform through Tweener, and a flip that
 * mirrors a sprite. Shake tests advance the world frame by frame and compare positions at known
 * times, while flips act at once and need no frame. A shake keeps its own playing state beside the
 * tween's, and several tests depend on the two agreeing or differing.
 */
using System.Numerics;
using Engine;
using Testing;
using Tween;

namespace AOTScript.Tests;

public sealed class PresentationTests : IDisposable
{
    /// <summary>
    /// A fixed step of 0.05 s makes a leg of 0.1 s exactly two frames, so the peaks fall on frame
    /// ends.
    /// </summary>
    private readonly HeadlessWorld _world = new(frameStep: 0.05);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AShakeGoesOutThroughBackAndHomeAndEndsExactlyAtTheStart()
    {
        var t = new SceneObject("A").Transform;
        var start = new Vector3(1.3f, -2.1f, 0.7f);
        t.Position = start;
        var updates = 0;
        ShakeAnimation.Play(t, new Vector3(1, 0, 0), onUpdate: () => updates++);

        // Index i holds the position after frame i + 1, so the four legs end at indices 1, 3, 5
        // and 7.
        var at = new List<Vector3>();
        for (var i = 0; i < 8; i++)
        {
            _world.Frame();
            at.Add(t.Position);
        }
        // Legs of 0.1 s at 0.05 s frames: ends of the legs are frames 2, 4, 6, 8.
        Near(start + new Vector3(0.1f, 0, 0), at[1]);
        Near(start - new Vector3(0.1f, 0, 0), at[3]);
        Near(start + new Vector3(0.1f, 0, 0), at[5]);
        // Compared exactly, not with Near: the last leg must land on the remembered start without
        // rounding drift.
        Assert.Equal(start, at[7]);
        Assert.Equal(8, updates);
        Assert.False(Tweener.IsTweening(t));
    }

    [Fact]
    public void AShakeStartsOnceAtATimeAndAgainFromWhereTheTransformIsLater()
    {
        var t = new SceneObject("A").Transform;
        var shake = ShakeAnimation.Play(t, new Vector3(0, 1, 0), dis: 1, duration: 0.1f);
        _world.Frame();
        shake.StartShake(); // playing: nothing changes
        Assert.Equal(1, Tweener.PlayingCount);
        // A shake lasts four legs, 0.4 s or eight frames, so ten more frames are sure to finish
        // it.
        _world.RunFrames(10);
        Assert.Equal(Vector3.Zero, t.Position);

        // The transform is moved between shakes, so the second one must take its start from here:
        // it peaks at (5, 1, 0) after two frames and comes back to (5, 0, 0).
        t.Position = new Vector3(5, 0, 0);
        shake.StartShake();
        _world.RunFrames(2);
        Near(new Vector3(5, 1, 0), t.Position);
        _world.RunFrames(10);
        Assert.Equal(new Vector3(5, 0, 0), t.Position);
    }

    [Fact]
    public void StoppingTheShakePutsTheTransformBackAndAllowsANewShake()
    {
        var t = new SceneObject("A").Transform;
        var shake = ShakeAnimation.Play(t, Vector3.UnitX, dis: 1, duration: 0.1f);
        _world.RunFrames(3);
        ShakeAnimation.Stop(shake);
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.False(Tweener.IsTweening(t));
        shake.StartShake();
        Assert.True(Tweener.IsTweening(t));
    }

    [Fact]
    public void StoppingOnlyTheTransformLeavesTheShakePlaying()
    {
        var t = new SceneObject("A").Transform;
        var shake = ShakeAnimation.Play(t, Vector3.UnitX, dis: 1, duration: 0.1f);
        _world.Frame();
        var at = t.Position;
        // Passing the transform kills its tween without telling the shake, so nothing puts the
        // position back and the shake still takes itself for playing.
        ShakeAnimation.Stop(t);
        _world.RunFrames(10);
        Assert.Equal(at, t.Position); // not put back
        shake.StartShake(); // still counts as playing
        Assert.False(Tweener.IsTweening(t));
        // The cast selects the overload for a shake, since Stop also accepts a transform.
        Assert.Throws<NullReferenceException>(() => ShakeAnimation.Stop((ShakeAnimation)null!));
        Assert.Throws<NullReferenceException>(() => new ShakeAnimation().StartShake());
    }

    [Fact]
    public void SetFlipMirrorsAndShiftsByTheSpriteWidthBothWays()
    {
        var go = new SceneObject("A");
        go.Transform.Position = new Vector3(1, 1, 0);
        go.AddComponent<SpriteView>().Sprite = new Sprite(new Vector2(2, 3), Color.White);
        var flip = go.AddComponent<FlipSprite>();

        flip.SetFlip();
        Assert.Equal(new Vector3(-1, 1, 1), go.Transform.LocalScale);
        // The sprite is 2 wide at scale 1, so the first flip moves x from 1 to 3 and the second
        // takes it back to 1.
        Assert.Equal(new Vector3(3, 1, 0), go.Transform.Position);
        flip.SetFlip();
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 1, 0), go.Transform.Position);
    }

    [Fact]
    public void SetFlipTakesTheWidthFromASpriteMadeInATemplate()
    {
        var template = SceneTemplate.Parse("""
            {"name": "Coin", "scale": [2, 1, 1], "components": [
              {"type": "SpriteView", "fields": {"Sprite": {"size": [1.5, 1], "pivot": [0, 0], "color": "#FFCC00"}}},
              {"type": "FlipSprite"}]}
            """, "Coin");
        var go = EngineObject.Instantiate(template);
        go.GetComponent<FlipSprite>()!.SetFlip();
        Assert.Equal(new Vector3(-2, 1, 1), go.Transform.LocalScale);
        // The shift is the width times the scale, 1.5 * 2 = 3, starting from x = 0.
        Assert.Equal(3, go.Transform.Position.X, 4);
    }

    [Fact]
    public void SetFlipWithoutASpriteFailsBeforeChangingAnything()
    {
        var bare = new SceneObject("A").AddComponent<FlipSprite>();
        Assert.Throws<NullReferenceException>(bare.SetFlip);
        var go = new SceneObject("B");
        go.AddComponent<SpriteView>();
        var empty = go.AddComponent<FlipSprite>();
        Assert.Throws<NullReferenceException>(empty.SetFlip);
        // The scale is untouched, so the sprite is read before anything is mirrored.
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    /// <summary>
    /// Allows for float rounding in tweened positions, with a tolerance well below the smallest
    /// distance tested, 0.1.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
