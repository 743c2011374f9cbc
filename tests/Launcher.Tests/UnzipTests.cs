using System.IO.Compression;
using Engine;
using Testing;

namespace Launcher.Tests;

public sealed class UnzipTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly NewUIUpdate _screen = ScreenFixture.Idle();
    private readonly List<bool> _results = new();
    private readonly string _zip;
    private readonly string _out;

    public UnzipTests()
    {
        _zip = Path.Combine(App.PersistentDataPath, "Game.zip");
        _out = _world.Folder.Combine("out", "DefaultPackage");
        Directory.CreateDirectory(_out);
    }

    public void Dispose() => _world.Dispose();

    private static byte[] Content(int i) => System.Text.Encoding.UTF8.GetBytes($"file {i} " + new string((char)('a' + i % 26), i * 37));

    private void MakeZip(IEnumerable<(string Name, byte[]? Data)> entries)
    {
        using var zip = ZipFile.Open(_zip, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            var e = zip.CreateEntry(name, CompressionLevel.Fastest);
            if (data is null) continue;
            using var s = e.Open();
            s.Write(data);
        }
    }

    private static IEnumerable<(string, byte[]?)> TwentyFiveFilesAndFiveFolders()
    {
        for (var i = 0; i < 25; i++)
        {
            if (i % 5 == 0) yield return ($"d{i / 5}/", null);
            yield return ($"d{i / 5}/f{i}.bundle", Content(i));
        }
    }

    private void Start() => _screen.StartRoutine(_screen.Unzip(_zip, _out, _results.Add));

    private void AssertCleanedUp(bool expected)
    {
        Assert.Equal([expected], _results);
        Assert.False(File.Exists(_zip));
        Assert.Equal(1, Settings.GetInt("ZIP"));
        Assert.Equal(1, new SettingsStore(App.PersistentDataPath).GetInt("ZIP"));
        Assert.Equal("", _screen.text1.Text);
        Assert.Equal(0f, _screen.Cheng.FillAmount);
        Assert.True(_screen.txtTips.Owner.ActiveSelf);
        Assert.Contains("zipSuccess" + expected, _world.Log.Messages(LogType.Log));
    }

    [Fact]
    public void TenFilesAreWrittenPerFrameAndFolderEntriesAreNeitherCountedNorPausedOn()
    {
        MakeZip(TwentyFiveFilesAndFiveFolders());
        _screen.txtTips.Owner.SetActive(false);
        var texts = new List<(string Text, float Fill, int Files)>();
        FrameLoop.AddHook(FramePhase.Routines, () => texts.Add((_screen.text1.Text, _screen.Cheng.FillAmount, Directory.GetFiles(_out, "*", SearchOption.AllDirectories).Length)));

        Start();
        Assert.Empty(Directory.GetFiles(_out, "*", SearchOption.AllDirectories));
        _world.RunFrames(3);

        Assert.Equal([("Unpacking:33%", 10f / 30, 10), ("Unpacking:66%", 20f / 30, 20), ("", 0f, 25)], texts);
        for (var i = 0; i < 25; i++) Assert.Equal(Content(i), File.ReadAllBytes(Path.Combine(_out, $"d{i / 5}", $"f{i}.bundle")));
        AssertCleanedUp(true);
    }

    [Fact]
    public void LargeStepsAreWrittenOffTheFrameWithTheSameResult()
    {
        NewUIUpdate.UnzipInlineBytes = 0;
        MakeZip(TwentyFiveFilesAndFiveFolders());
        Start();
        Assert.True(_world.RunUntilReal(() => _results.Count > 0, TimeSpan.FromSeconds(20)));
        for (var i = 0; i < 25; i++) Assert.Equal(Content(i), File.ReadAllBytes(Path.Combine(_out, $"d{i / 5}", $"f{i}.bundle")));
        AssertCleanedUp(true);
    }

    [Fact]
    public void AnEmptyArchiveSucceedsWithNothingWritten()
    {
        MakeZip([]);
        Start();
        _world.RunFrames(2);
        Assert.Empty(Directory.GetFileSystemEntries(_out));
        AssertCleanedUp(true);
    }

    public static TheoryData<string, string[]> BadArchives => new()
    {
        { "not a zip", [] },
        { "missing", [] },
        { "../evil.txt", [] },
        { "a/../../evil.txt", [] },
        { "/tmp/evil-abs.txt", [] },
        { "ok.txt,../../evil.txt", ["ok.txt"] },
    };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void AFailedUnpackStillStoresTheFlagDeletesTheArchiveAndReportsFalseOnce(string kind, string[] written)
    {
        if (kind == "not a zip") File.WriteAllText(_zip, "this is not an archive");
        else if (kind != "missing") MakeZip(kind.Split(',').Select(n => (n, (byte[]?)"evil"u8.ToArray())));
        var outsideBefore = Directory.GetFiles(_world.Folder.Path, "evil*", SearchOption.AllDirectories);

        Start();
        _world.RunFrames(3);

        AssertCleanedUp(false);
        Assert.Single(_world.Log.Messages(LogType.Exception));
        Assert.Equal(written, Directory.GetFiles(_out, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_out, f)));
        Assert.Equal(outsideBefore, Directory.GetFiles(_world.Folder.Path, "evil*", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/evil-abs.txt"));
    }

    [Fact]
    public void AnEntryWhoseBytesNoLongerMatchItsCrcFailsAndLeavesTheOldFileInPlace()
    {
        // Stored without compression, a flipped byte reads back without complaint from the reader itself.
        var good = Path.Combine(_out, "a.bundle");
        File.WriteAllText(good, "the good copy");
        using (var zip = ZipFile.Open(_zip, ZipArchiveMode.Create))
        {
            var e = zip.CreateEntry("a.bundle", CompressionLevel.NoCompression);
            using var s = e.Open();
            s.Write(System.Text.Encoding.ASCII.GetBytes(new string('q', 500) + "MARKER" + new string('z', 500)));
        }
        var bytes = File.ReadAllBytes(_zip);
        bytes[bytes.AsSpan().IndexOf("MARKER"u8)] = (byte)'N';
        File.WriteAllBytes(_zip, bytes);

        Start();
        _world.RunFrames(3);

        AssertCleanedUp(false);
        Assert.Equal("the good copy", File.ReadAllText(good));
        Assert.Equal(["a.bundle"], Directory.GetFiles(_out, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_out, f)));
    }

    [Fact]
    public void FilesThePackageHoldsOpenAreReplacedAllTheSame()
    {
        // A bundle the game has loaded stays open in the package while the first-install archive replaces it.
        var held = Path.Combine(_out, "d0", "f0.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(held)!);
        File.WriteAllText(held, "old");
        using var open = new FileStream(held, FileMode.Open, FileAccess.Read, FileShare.Read);
        MakeZip(TwentyFiveFilesAndFiveFolders());

        Start();
        Assert.True(_world.RunUntil(() => _results.Count > 0));

        AssertCleanedUp(true);
        Assert.Equal(Content(0), File.ReadAllBytes(held));
        Assert.Empty(Directory.GetFiles(_out, "*.unzip", SearchOption.AllDirectories));
    }
}
