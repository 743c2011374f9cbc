/*
 * Holds a table of named cases, each pairing an action that dirties some static state with a check
 * that it is back at its start. The theory runs the action in one HeadlessWorld, disposes that
 * world, then runs the check inside a second one, so a leak fails under its own name. Some checks
 * need that second world alive, as they create objects or step frames. A new static is covered by
 * adding an entry to the table.
 */
using System.Numerics;
using Engine;
using Packages;
using Testing;
using Tween;

namespace Launcher.Tests;

/// <summary>What one world leaves in the statics of any layer is gone in the next, with no reset written by the test.</summary>
public sealed class WorldStateTests
{
    public sealed class Keeper : SingletonComponent<Keeper>;

    private static int s_heard;
    /// <summary>
    /// Carries the first world's verifier over to the check in the second.
    /// </summary>
    private static object? s_trust;

    private static void Heard() => s_heard++;

    private static readonly Dictionary<string, (Action Dirty, Func<bool> Clean)> Cases = new()
    {
        ["package system"] = (() =>
        {
            PackageSystem.Initialize();
            PackageSystem.SetDefaultPackage(PackageSystem.CreatePackage("DefaultPackage"));
        }, () => !PackageSystem.IsInitialized && PackageSystem.DefaultPackage is null),
        ["event hub"] = (() => AOTEventMgr.AddListener("world-state", Heard), () =>
        {
            // This counter is a static of the test itself and no world resets it, so it is zeroed
            // just before the broadcast. Any count after that comes from a listener that survived.
            s_heard = 0;
            AOTEventMgr.BroadcastMessage("world-state");
            return s_heard == 0;
        }),
        ["configuration"] = (() => LauncherConfig.Current = LauncherConfig.Parse($$"""{ "server": "https://cdn.example.test", "codePublicKey": "{{TestKeys.Unused}}" }"""),
            () => LauncherConfig.Current.Server == ""),
        ["tweens"] = (() => Tweener.MoveWorld(new SceneObject("Moved").Transform, Vector3.One, 10).Play(), () =>
        {
            // An empty list is not enough. If the tweener still believed it was hooked into the
            // old frame loop, new tweens would never move, so a real one is stepped below.
            if (Tweener.PlayingCount != 0) return false;
            // The new world's first chain hooks itself into the new frame loop.
            var t = new SceneObject("Moved").Transform;
            Tweener.MoveWorld(t, new Vector3(60, 0, 0), 1).Play();
            FrameLoop.Step();
            FrameLoop.Step();
            return t.Position.X > 0;
        }),
        ["log file switch"] = (() => DebugUtil.EnableLogFile = true, () => !DebugUtil.EnableLogFile),
        ["singleton after quit"] = (() =>
        {
            // The instance has to exist before the quit, so that the next world must get past both
            // a used singleton and a finished application.
            _ = Keeper.Instance;
            App.Quit();
        }, () => Keeper.Instance is not null),
        ["plain singleton"] = (() => DebugUtil.CreateInstance(), () => !DebugUtil.InstanceExsit()),
        ["code trust"] = (() =>
        {
            LauncherConfig.Current = LauncherConfig.Current with { CodePublicKey = TestKeys.Unused };
            s_trust = GameCodeTrust.Verifier;
        }, () =>
        {
            // The key is the same in both worlds, so a leftover verifier would still match it.
            // Only comparing references shows that a new one was built.
            LauncherConfig.Current = LauncherConfig.Current with { CodePublicKey = TestKeys.Unused };
            return !ReferenceEquals(GameCodeTrust.Verifier, s_trust);
        }),
        ["host classes"] = (() => HostRegistry.Register(new HostPeer("test.WorldState")), () => !HostRegistry.IsRegistered("test.WorldState")),
        ["bundle offset"] = (() => LoadDll.offsetValue = 0, () => LoadDll.offsetValue == 331),
        ["base camera"] = (() => BaseCameraMgr.CreateBaseCamera(), () => BaseCameraMgr.BaseCamera is null),
        ["time scale"] = (() => GameTime.TimeScale = 0, () => GameTime.TimeScale == 1),
        ["built-in resources folder"] = (() => BuiltinResources.Root = "/nowhere", () => BuiltinResources.Root != "/nowhere"),
    };

    /// <summary>
    /// Rows carry just the name, which the test uses to look up the two delegates.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void ANewWorldStartsClean(string state)
    {
        var (dirty, clean) = Cases[state];
        using (new HeadlessWorld())
        {
            dirty();
        }
        // The first world is fully disposed before this one is made; the two never overlap.
        using var next = new HeadlessWorld();
        Assert.True(clean(), state + " outlived its world");
    }
}
