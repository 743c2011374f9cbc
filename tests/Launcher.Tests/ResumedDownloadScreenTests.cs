using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Packages;
using Testing;

namespace Launcher.Tests;

/// <summary>The size question and the bar when an earlier download broke off half-way: both count what remains.</summary>
public sealed class ResumedDownloadScreenTests : IDisposable
{
    private readonly UpdateWorld _u = new(folders: 0);
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Dispose()
    {
        _release.TrySetResult();
        _u.Dispose();
    }

    /// <summary>Serves the built package; each bundle reply sends its first byte and then waits for the test.</summary>
    private async Task Serve(FaultExchange x)
    {
        var path = x.Request.Path.Split('?')[0];
        var file = Path.Combine(_u.ServerRoot, path.TrimStart('/'));
        if (!File.Exists(file))
        {
            await x.Reply(404, "not found");
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        long from = 0;
        var range = x.Request.Header("Range");
        if (range is not null) from = long.Parse(range["bytes=".Length..^1], CultureInfo.InvariantCulture);
        var body = bytes[(int)from..];
        var headers = new List<(string, string)> { ("Content-Length", body.Length.ToString(CultureInfo.InvariantCulture)) };
        if (range is not null) headers.Add(("Content-Range", $"bytes {from}-{bytes.Length - 1}/{bytes.Length}"));
        await x.WriteHead(range is null ? 200 : 206, headers.ToArray());
        if (!path.EndsWith(PackageFileNames.BundleExtension, StringComparison.Ordinal))
        {
            await x.Write(body);
            return;
        }
        await x.Write(body[..1]);
        await _release.Task;
        await x.Write(body[1..]);
    }

    [Fact]
    public void TheQuestionAsksForWhatRemainsAndTheBarStartsFromNothing()
    {
        var rng = new Random(7);
        for (var i = 0; i < 2; i++)
            _u.WriteContent($"Assets/Part{i}/blob.txt", Convert.ToHexString(Enumerable.Range(0, 40000).Select(_ => (byte)rng.Next()).ToArray()));
        _u.Serve();
        using var server = new FaultServer(Serve);
        LauncherConfig.Current = LauncherConfig.Current with { Server = $"http://127.0.0.1:{server.Port}" };

        // What a download killed half-way leaves: the first half of each file under its partial name.
        Directory.CreateDirectory(_u.CacheFolder);
        long kept = 0;
        foreach (var f in _u.Build!.Manifest.Files)
        {
            var half = File.ReadAllBytes(Path.Combine(_u.PlatformFolder, f.Name))[..(int)(f.Size / 2)];
            File.WriteAllBytes(Path.Combine(_u.CacheFolder, f.Name + PackageFileNames.PartialSuffix), half);
            kept += half.Length;
        }
        var remaining = _u.Build.Manifest.TotalSize - kept;

        var screen = _u.Screen();
        Assert.True(_u.RunUntil(() => screen.m_UIUpdateConfirm.m_comfirmWin.ActiveSelf));
        Assert.Equal("Updated resources need to be downloaded: " + screen.ByteConversion(remaining), screen.m_UIUpdateConfirm.m_confirmString!.Text);

        screen.m_UIUpdateConfirm.m_comfirmOk.Click();
        Assert.True(_u.RunUntil(() => screen.text1.Text.StartsWith("Downloading:", StringComparison.Ordinal)));
        // One byte of each file has arrived: next to nothing of what remains.
        Assert.Matches(new Regex(@"^Downloading: 0\.0\d% \(0/2\)$"), screen.text1.Text);
        Assert.InRange(screen.Cheng.FillAmount, 0f, 0.001f);

        _release.SetResult();
        Assert.True(_u.RunUntil(() => !screen.m_lineObj.ActiveSelf));
        Assert.Equal("Downloading: 100.00% (2/2)", screen.text1.Text);
        Assert.Equal(1f, screen.Cheng.FillAmount);
        Assert.All(server.Requests.Where(r => r.Path.EndsWith(PackageFileNames.BundleExtension, StringComparison.Ordinal)),
            r => Assert.NotNull(r.Header("Range")));
    }
}
