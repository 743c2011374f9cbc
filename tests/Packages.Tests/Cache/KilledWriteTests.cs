using System.Globalization;
using Engine;
using Testing;

namespace Packages.Tests;

/// <summary>
/// A second process replaces a file over and over (the settings, the cache index, a bundle moved into the
/// cache) and is killed at a moment of the test's choosing: what is left is one whole generation, which
/// the next start reads as such.
/// </summary>
public class KilledWriteTests
{
    private const int IndexEntries = 2000;
    private const int MovedBytes = 4 << 20;

    [Theory]
    [InlineData("settings")]
    [InlineData("index")]
    [InlineData("move")]
    public void AKillInTheMiddleOfAReplaceLeavesOneWholeGenerationThatTheNextStartReads(string kind)
    {
        using var world = new HeadlessWorld();
        var folder = world.Folder.Combine("cache");
        var rng = new Random(kind.Length);
        var seen = new HashSet<long>();
        for (var kill = 0; kill < 6; kill++)
        {
            using (var child = SecondProcess.Start(typeof(ChildProcess).Assembly, "rewrite", kind, folder))
            {
                // The first generation is whole on disk once the child says so; the kill lands in a later write.
                if (child.StandardOutput.ReadLine() != "ready")
                {
                    child.WaitForExit();
                    Assert.Fail("the second process did not start writing: " + child.StandardError.ReadToEnd());
                }
                var wait = DateTime.UtcNow.AddMilliseconds(rng.Next(5, 60));
                while (DateTime.UtcNow < wait) Thread.SpinWait(1000);
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
            seen.Add(ReadGeneration(kind, folder, world));
        }
        // The kills fell on different writes.
        Assert.True(seen.Count > 1, "every kill found the same generation");
    }

    /// <summary>Reads the file the way the next start does and gives its generation; fails on anything torn or mixed.</summary>
    private static long ReadGeneration(string kind, string folder, HeadlessWorld world)
    {
        switch (kind)
        {
            case "settings":
            {
                world.Log.Clear();
                var store = new SettingsStore(folder);
                Assert.Empty(world.Log.Messages(LogType.Warning));
                Assert.False(File.Exists(store.FilePath + ".bad"));
                var value = store.GetString("value");
                var colon = value.IndexOf(':');
                Assert.True(colon > 0, "no generation in the settings");
                var gen = long.Parse(value[..colon], CultureInfo.InvariantCulture);
                Assert.Equal(Filler(gen, 100_000), value[(colon + 1)..]);
                // The next start can write again over whatever the kill left beside the file.
                store.SetString("check", "written");
                Assert.Equal(value, new SettingsStore(folder).GetString("value"));
                Assert.Equal("written", new SettingsStore(folder).GetString("check"));
                return gen;
            }
            case "index":
            {
                var index = CacheIndex.Load(folder);
                var file = new FileInfo(Path.Combine(folder, "probe.bundle"));
                var gens = Enumerable.Range(0, IndexEntries).Select(i => Assert.Single(Enumerable.Range(1, 1000), g => index.Matches(Name(i), file, Sha(g)))).Distinct().ToArray();
                return Assert.Single(gens);
            }
            default:
            {
                var bytes = File.ReadAllBytes(Path.Combine(folder, "moved.bundle"));
                Assert.Equal(MovedBytes, bytes.Length);
                var gen = bytes[0];
                Assert.True(bytes.All(b => b == gen), "the moved file mixes two generations");
                return gen;
            }
        }
    }

    private static int LastSettingsGeneration(SettingsStore store)
    {
        var old = store.GetString("value");
        return old.Contains(':') ? int.Parse(old[..old.IndexOf(':')], CultureInfo.InvariantCulture) : 0;
    }

    // The index stores 1 + gen % 1000 and the moved file 1 + gen % 250: the generation before is that minus one.
    private static int LastIndexGeneration(string folder, FileInfo probe)
    {
        var index = CacheIndex.Load(folder);
        return Enumerable.Range(1, 1000).FirstOrDefault(g => index.Matches(Name(0), probe, Sha(g)), 1) - 1;
    }

    private static int LastMovedGeneration(string folder)
    {
        var moved = Path.Combine(folder, "moved.bundle");
        if (!File.Exists(moved)) return 0;
        using var fs = File.OpenRead(moved);
        return Math.Max(fs.ReadByte(), 1) - 1;
    }

    private static string Filler(long gen, int length) => new((char)('a' + gen % 26), length);

    private static string Name(int i) => "file" + i.ToString(CultureInfo.InvariantCulture) + ".bundle";

    private static string Sha(int gen) => gen.ToString("x64", CultureInfo.InvariantCulture);

    /// <summary>The second process: one generation after another, "ready" once the first is in place.</summary>
    public static int RewriteForever(string kind, string folder)
    {
        World.Reset(new RealClock());
        Directory.CreateDirectory(folder);
        var probe = new FileInfo(Path.Combine(folder, "probe.bundle"));
        if (!probe.Exists)
        {
            File.WriteAllBytes(probe.FullName, [1]);
            probe.Refresh();
        }
        var store = kind == "settings" ? new SettingsStore(folder) : null;
        // Each child carries on from the generation the last kill left, so a busy machine that lets a child
        // finish only its first write still leaves a new generation each time.
        var start = kind switch
        {
            "settings" => LastSettingsGeneration(store!),
            "index" => LastIndexGeneration(folder, probe),
            _ => LastMovedGeneration(folder),
        };
        var block = new byte[MovedBytes];
        for (var gen = start + 1; ; gen++)
        {
            switch (kind)
            {
                case "settings":
                    // One set writes the whole file: the generation and its filler go in one value.
                    store!.SetString("value", gen.ToString(CultureInfo.InvariantCulture) + ":" + Filler(gen, 100_000));
                    break;
                case "index":
                {
                    var index = new CacheIndex();
                    for (var i = 0; i < IndexEntries; i++) index.Set(Name(i), probe, Sha(1 + gen % 1000));
                    index.Save(folder);
                    break;
                }
                default:
                {
                    Array.Fill(block, (byte)(1 + gen % 250));
                    var part = Path.Combine(folder, "moved.bundle.part");
                    File.WriteAllBytes(part, block);
                    DurableFile.Move(part, Path.Combine(folder, "moved.bundle"));
                    break;
                }
            }
            if (gen == start + 1) Console.WriteLine("ready");
        }
    }
}
