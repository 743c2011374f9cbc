/*
 * Runs the whole update against a real nginx instead of the test server, to show that the build
 * output needs no server logic of its own. A planted partial file makes one transfer a range
 * request. The access log then proves that nginx answered it as such, and a restart proves that
 * the cache is complete.
 */
using Engine;

namespace Packages.Tests;

/// <summary>The built package is plain static files: nginx serves it as it is.</summary>
public class NginxTests
{
    [NginxFact]
    public void TheFullUpdateRunsAgainstNginx()
    {
        using var w = new PackageWorld();
        var content = ContentFixture.Sample(w.World.Folder.Combine("content"));
        var big = new byte[1 << 20];
        new Random(5).NextBytes(big);
        content.Write("Assets/Big/blob.bytes", big);
        var output = w.World.Folder.Combine("out");
        var built = content.Build(output);
        using var nginx = Nginx.Start(output, w.World.Folder.Combine("nginx"));
        // Nginx serves the output folder itself, so the platform folder is part of the address.
        var remote = new Remote(nginx.BaseUrl + "/PC");

        // Half of one file left from an earlier run: nginx must continue it with a range.
        var blob = built.Manifest.FindByAddress("Assets/Big/blob.bytes")!;
        Directory.CreateDirectory(w.CacheFolder());
        var stored = File.ReadAllBytes(Path.Combine(output, "PC", blob.Name));
        // Taken from the stored bundle and not from the source blob, because the partial file must
        // hold the exact bytes the server will continue.
        File.WriteAllBytes(Path.Combine(w.CacheFolder(), blob.Name + ".part"), stored[..(stored.Length / 2)]);

        var p = w.Init(remote);
        var run = UpdateRun.Run(w, p);
        Assert.Equal(built.Version, run.Version);
        PackageWorld.Succeeded(run.Downloader!);
        // The half-present file is counted too, since it still has to be completed.
        Assert.Equal(built.Manifest.Files.Count, run.Downloader!.FileCount);
        // 206 is the HTTP status for partial content; the spaces keep the digits from matching
        // inside a size or a name.
        Assert.Contains(" 206 ", nginx.AccessLog);
        Assert.Equal(big, p.LoadAsset<TextAsset>("Assets/Big/blob.bytes").GetAsset<TextAsset>()!.Bytes);
        Assert.NotNull(p.LoadAsset<SceneTemplate>("Assets/Prefab/MustLoadByFix/LoadImportantFunc.prefab").GetAsset<SceneTemplate>());

        w.Restart();
        Assert.Equal(0, UpdateRun.Run(w, w.Init(remote)).Downloader!.FileCount);
    }
}
