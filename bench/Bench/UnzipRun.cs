using System.Diagnostics;
using System.Globalization;
using Engine;
using PackageTool.Build;

namespace Bench;

/// <summary>
/// The measured side of bench/unzip.sh: makes the archive's content, zips it with the package build's zip
/// writer, or unpacks an archive through the update screen's unpack routine in a frame loop on the real clock
/// paced at 60 frames a second (as the window runs it), reporting the time and the longest frame.
/// </summary>
internal static class UnzipRun
{
    public static int Run(string[] args)
    {
        switch (args)
        {
            case ["data", var dir, var files, var mib]:
                MakeData(dir, int.Parse(files, CultureInfo.InvariantCulture), long.Parse(mib, CultureInfo.InvariantCulture) << 20);
                return 0;
            case ["zip", var dir, var zip]:
                var root = Path.GetFullPath(dir);
                DeterministicZip.Write(zip, Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                    .Select(f => (Path.GetRelativePath(root, f).Replace('\\', '/'), f)));
                return 0;
            case ["run", var zip, var work]:
                return Unpack(zip, work);
            default:
                Console.Error.WriteLine("usage: unzip data DIR FILES MIB | unzip zip DIR ZIP | unzip run ZIP WORKDIR");
                return 2;
        }
    }

    /// <summary>
    /// Files like a game's bundles: every other one is noise, as compressed textures and sounds are; the rest are
    /// half noise, half repetitive serialised data, scrambled with a one-byte key as bundles are.
    /// </summary>
    private static void MakeData(string dir, int files, long total)
    {
        var rng = new Random(1234);
        var each = total / files;
        for (var i = 0; i < files; i++)
        {
            var path = Path.Combine(dir, $"b{i % 8}", $"bundle_{i:000}.bundle");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var data = new byte[each];
            var noise = i % 2 == 0 ? data.Length : (int)(each / 2);
            rng.NextBytes(data.AsSpan(0, noise));
            for (var j = noise; j < data.Length; j++) data[j] = (byte)("template text of the game "[j % 26] ^ 0x5A);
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

        // The loop of a running program is warm; so is this one before the unpack starts. The update
        // screen has read and stored "Language" by then, so the settings store is warm too.
        if (Settings.GetString("Language", "") == "") Settings.SetString("Language", "tcn");
        for (var i = 0; i < 30; i++) FrameLoop.Step();
        bool? result = null;
        const double frame = 1000.0 / 60;
        var clock = Stopwatch.StartNew();
        screen.StartRoutine(screen.Unzip(local, output, ok => result = ok));
        var longest = 0.0;
        var frames = 0;
        var next = 0.0;
        while (result is null)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            FrameLoop.Step();
            var took = clock.Elapsed.TotalMilliseconds - start;
            if (took > 5 && Environment.GetEnvironmentVariable("BENCH_VERBOSE") is not null) Console.Error.WriteLine(FormattableString.Invariant($"frame {frames}: {took:0.0} ms"));
            longest = Math.Max(longest, took);
            frames++;
            if (result is not null) break;
            next += frame;
            var wait = next - clock.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            else if (wait < -frame) next = clock.Elapsed.TotalMilliseconds;
        }
        clock.Stop();
        Console.WriteLine(FormattableString.Invariant($"shell {clock.Elapsed.TotalSeconds:0.000} s, {frames} frames, longest frame {longest:0.0} ms, result {result}"));
        return result == true ? 0 : 1;
    }
}
