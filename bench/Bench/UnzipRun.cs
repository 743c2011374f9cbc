using System.Diagnostics;
using System.Reflection;
using Engine;

namespace Bench;

/// <summary>
/// The measured side of bench/unzip.sh: makes the archive's content, or unpacks an archive through the
/// update screen's unpack routine in a frame loop on the real clock, reporting the time and the longest frame.
/// </summary>
internal static class UnzipRun
{
    public static int Run(string[] args)
    {
        switch (args)
        {
            case ["data", var dir, var files, var mib]:
                MakeData(dir, int.Parse(files), long.Parse(mib) << 20);
                return 0;
            case ["run", var zip, var work]:
                return Unpack(zip, work);
            default:
                Console.Error.WriteLine("usage: unzip data DIR FILES MIB | unzip run ZIP WORKDIR");
                return 2;
        }
    }

    /// <summary>Files like scrambled bundles: half of each is noise, half compresses well.</summary>
    private static void MakeData(string dir, int files, long total)
    {
        var rng = new Random(1234);
        var each = total / files;
        for (var i = 0; i < files; i++)
        {
            var path = Path.Combine(dir, $"b{i % 8}", $"bundle_{i:000}.bundle");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var data = new byte[each];
            rng.NextBytes(data.AsSpan(0, (int)(each / 2)));
            for (var j = (int)(each / 2); j < data.Length; j++) data[j] = (byte)("template text of the game "[j % 26] ^ 0x5A);
            File.WriteAllBytes(path, data);
        }
    }

    private static int Unpack(string zip, string work)
    {
        World.Reset(new RealClock());
        App.PersistentDataPath = Path.Combine(work, "persistent");
        Directory.CreateDirectory(App.PersistentDataPath);
        var local = Path.Combine(App.PersistentDataPath, "Game.zip");
        File.Copy(zip, local, overwrite: true);
        var output = Path.Combine(work, "out");
        Directory.CreateDirectory(output);

        var go = new SceneObject("NewUIUpdate", ui: true);
        var screen = go.AddComponent<NewUIUpdate>();
        screen.Enabled = false;
        screen.txtTips = new SceneObject("txtTips", go.Transform, ui: true).AddComponent<Label>();
        screen.text1 = new SceneObject("text1", go.Transform, ui: true).AddComponent<Label>();
        screen.Cheng = new SceneObject("Cheng", go.Transform, ui: true).AddComponent<Image>();

        // The loop of a running program is warm; so is this one before the unpack starts.
        for (var i = 0; i < 30; i++) FrameLoop.Step();
        bool? result = null;
        var unzip = typeof(NewUIUpdate).GetMethod("Unzip", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var total = Stopwatch.StartNew();
        screen.StartRoutine((System.Collections.IEnumerator)unzip.Invoke(screen, [local, output, (Action<bool>)(ok => result = ok)])!);
        double longest = 0;
        var frames = 0;
        while (result is null)
        {
            var t = Stopwatch.GetTimestamp();
            FrameLoop.Step();
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (ms > 5 && Environment.GetEnvironmentVariable("BENCH_VERBOSE") is not null) Console.Error.WriteLine($"frame {frames}: {ms:0.0} ms");
            longest = Math.Max(longest, ms);
            frames++;
            if (MainThread.Pending == 0 && result is null) Thread.Yield();
        }
        total.Stop();
        Console.WriteLine($"shell {total.Elapsed.TotalSeconds:0.000} s, {frames} frames, longest frame {longest:0.0} ms, result {result}");
        return result == true ? 0 : 1;
    }
}
