/*
 * Puts a front server that answers with redirects before the real package server and runs the
 * version, manifest and bundle steps through it. One test sends each request on to another
 * loopback server and compares the requests both servers saw. The other sends one kind of file off
 * to a plain http host and checks that this step fails with the refusal while the steps before it
 * succeed.
 */
using Testing;

namespace Packages.Tests;

/// <summary>The package steps behind a server that redirects: loopback hops are followed, hops off the origin rule fail the step.</summary>
public class RedirectTests
{
    /// <summary>A front server that sends each request on to <paramref name="target"/>, or off to a plain http host for the chosen files.</summary>
    private static FaultServer Front(PackageServer target, Func<string, bool> sendOff) => new(x =>
    {
        var path = x.Request.Path;
        // The chooser gets the bare file name, without slash or query; the redirect target below
        // keeps the full path with its query.
        var name = path.Split('?')[0].TrimStart('/');
        // The allowed hop changes the port and also spells the host as localhost, so a different
        // loopback name has to be accepted too.
        var to = sendOff(name) ? "http://192.0.2.1/PC" + path : target.BaseUrl.Replace("127.0.0.1", "localhost") + path;
        return x.Reply(302, "", ("Location", to));
    });

    [Fact]
    public void EveryStepFollowsARedirectToAnotherLoopbackServer()
    {
        using var w = new PackageWorld();
        var content = ContentFixture.Sample(w.World.Folder.Combine("content"));
        var built = content.Build(w.World.Folder.Combine("out"));
        using var server = new PackageServer(Path.GetDirectoryName(built.ManifestPath)!);
        using var front = Front(server, _ => false);

        var p = w.Init(new Remote($"http://127.0.0.1:{front.Port}"));
        var run = UpdateRun.Run(w, p);

        PackageWorld.Succeeded(run.Downloader!);
        // One request for each bundle, plus the version file and the manifest.
        Assert.Equal(built.Manifest.Files.Count + 2, front.Requests.Count);
        // Both sides are sorted because parallel downloads may arrive in any order. Equal lists
        // mean each request was passed on once, with its query intact.
        Assert.Equal(front.Requests.Select(r => r.Path).Order(), server.Requests.Select(r => r.Path).Order());
        Assert.True(p.LoadAsset<Engine.TextAsset>("Assets/Texts/welcome.txt").IsValid);
    }

    [Theory]
    [InlineData("version")]
    [InlineData("manifest")]
    [InlineData("bundle")]
    public void ARedirectToPlainHttpOffLoopbackFailsTheStepWithTheRefusal(string which)
    {
        using var w = new PackageWorld();
        var content = ContentFixture.Sample(w.World.Folder.Combine("content"));
        var built = content.Build(w.World.Folder.Combine("out"));
        using var server = new PackageServer(Path.GetDirectoryName(built.ManifestPath)!);
        // Only the files of the step under test are sent off, so the earlier steps reach the real
        // server and the failure belongs to that step alone.
        using var front = Front(server, name => which switch
        {
            "version" => name.EndsWith(".version", StringComparison.Ordinal),
            "manifest" => name.EndsWith(".manifest", StringComparison.Ordinal),
            _ => name.EndsWith(PackageFileNames.BundleExtension, StringComparison.Ordinal),
        });
        var p = w.Init(new Remote($"http://127.0.0.1:{front.Port}"));

        var version = w.Run(p.RequestVersionAsync(true, 60));
        string error;
        // Each step needs the result of the one before, so the test goes no further than the step
        // that is meant to fail.
        if (which == "version") error = version.Error!;
        else
        {
            PackageWorld.Succeeded(version);
            var manifest = w.Run(p.UpdateManifestAsync(version.PackageVersion, 60));
            if (which == "manifest") error = manifest.Error!;
            else
            {
                PackageWorld.Succeeded(manifest);
                var d = p.CreateDownloader(4, 1, 180);
                d.BeginDownload();
                w.Run(d);
                error = d.Error!;
                // The trailing wildcard also catches partial files: a refused redirect must leave
                // neither a bundle nor a piece of one.
                Assert.Empty(Directory.GetFiles(w.CacheFolder(), "*" + PackageFileNames.BundleExtension + "*"));
            }
        }

        Assert.Contains("refused: plain http is followed only from a loopback address to a loopback host", error);
        Assert.Contains("'http://192.0.2.1/PC/", error);
        // The real server may have served the earlier steps, but must not have seen a request for
        // the refused kind of file.
        Assert.DoesNotContain(server.Requests, r => which == "version" ? r.Path.Contains(".version") : r.Path.Contains(which == "manifest" ? ".manifest" : ".bundle"));
    }
}
