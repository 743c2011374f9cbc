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
    public void AnUnpackStoppedWhileItWritesOffTheFrameLetsGoOfTheArchiveAndReportsNothing()
    {
        NewUIUpdate.UnzipInlineBytes = 0;
        MakeZip(Enumerable.Range(0, 300).Select(i => ($"f{i}.bundle", (byte[]?)Content(i))));
        var handle = _screen.StartRoutine(_screen.Unzip(_zip, _out, _results.Add));
        _world.Frame();

        _screen.StopRoutine(handle);

        bool Released()
        {
            try
            {
                using var exclusive = new FileStream(_zip, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                return true;
            }
            catch (IOException)
            {
                return false;
            }
        }
        Assert.True(_world.RunUntilReal(Released, TimeSpan.FromSeconds(20)));
        var written = Unpacked().Length;
        _world.RunFrames(3);
        Assert.Equal(written, Unpacked().Length);
        Assert.True(written < 300, "the writer went on after the routine was stopped");
        Assert.Empty(_results);
        Assert.True(File.Exists(_zip));
        Assert.DoesNotContain(_world.Log.Messages(LogType.Log), m => m.StartsWith("zipSuccess", StringComparison.Ordinal));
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
        Assert.False(Directory.Exists(NewUIUpdate.UnzipWorkFolder(_out)));
    }

    private string[] Unpacked() => Directory.GetFiles(_out, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_out, f)).Order(StringComparer.Ordinal).ToArray();

    // (files in the archive, the frame after the start in which the result comes)
    [Theory]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(11, 2)]
    [InlineData(20, 3)]
    public void OneFramePassesAfterEveryTenthFileAlsoWhenItIsTheLast(int files, int resultFrame)
    {
        MakeZip(Enumerable.Range(0, files).Select(i => ($"f{i}.bundle", (byte[]?)Content(i))));
        Start();
        var frames = 0;
        while (_results.Count == 0 && frames < 10)
        {
            _world.Frame();
            frames++;
            // Waiting after the tenth file: the bar still shows what was written.
            if (_results.Count == 0 && frames == resultFrame - 1) Assert.Equal($"Unpacking:{(int)(10f * frames / files * 100f)}%", _screen.text1.Text);
        }
        Assert.Equal(resultFrame, frames);
        Assert.Equal(files, Unpacked().Length);
        AssertCleanedUp(true);
    }

    [Theory]
    [InlineData("a/x.unzip", "a/x")]
    [InlineData("a/x", "a/x.unzip")]
    [InlineData("a/x.unzip", "a/x.unzip.unzip")]
    public void AnEntryNamedLikeAnotherEntrysTemporaryFileLosesNothing(string first, string second)
    {
        MakeZip([(first, "first"u8.ToArray()), (second, "second"u8.ToArray())]);
        Start();
        Assert.True(_world.RunUntil(() => _results.Count > 0));

        AssertCleanedUp(true);
        Assert.Equal("first", File.ReadAllText(Path.Combine(_out, first)));
        Assert.Equal("second", File.ReadAllText(Path.Combine(_out, second)));
        Assert.Equal(new[] { first, second }.Select(n => n.Replace('/', Path.DirectorySeparatorChar)).Order(StringComparer.Ordinal), Unpacked());
    }

    private static byte[] Repetitive(int length, int seed)
    {
        // A random 4 KiB block over and over: deflate shrinks it a hundredfold, so the archive stays small.
        var block = new byte[4096];
        new Random(seed).NextBytes(block);
        var data = new byte[length];
        for (var at = 0; at < length; at += block.Length) block.AsSpan(0, Math.Min(block.Length, length - at)).CopyTo(data.AsSpan(at));
        return data;
    }

    [Fact]
    public void WhatAKilledUnpackLeftHalfWrittenIsRemovedByTheNextOne()
    {
        var entries = Enumerable.Range(0, 12).Select(i => ($"d{i % 3}/big{i}.bundle", (byte[]?)Repetitive(24 << 20, i))).ToArray();
        MakeZip(entries);
        var work = NewUIUpdate.UnzipWorkFolder(_out);

        using (var child = SecondProcess.Start(typeof(UnzipChild).Assembly, "unzip", App.PersistentDataPath, _zip, _out))
        {
            bool Writing()
            {
                try
                {
                    return Directory.EnumerateFiles(work).Any();
                }
                catch (DirectoryNotFoundException)
                {
                    return false;
                }
            }
            var caught = false;
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!caught && !child.HasExited && DateTime.UtcNow < until)
            {
                // Seen writing, the child is frozen and looked at again: on a busy machine it could otherwise
                // finish the file, or the whole archive, before the kill lands.
                if (Writing())
                {
                    caught = Freeze(child, until) && Writing();
                    if (!caught) _ = Signal(child.Id, SigCont);
                }
                if (!caught) Thread.Yield();
            }
            Assert.True(caught, "the second process was never caught writing a file: " + (child.HasExited ? child.StandardError.ReadToEnd() : "timed out"));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        Assert.NotEmpty(Directory.GetFiles(work));
        Assert.True(File.Exists(_zip));

        Start();
        Assert.True(_world.RunUntilReal(() => _results.Count > 0, TimeSpan.FromSeconds(60)));

        AssertCleanedUp(true);
        Assert.False(Directory.Exists(work));
        foreach (var (name, data) in entries) Assert.Equal(data, File.ReadAllBytes(Path.Combine(_out, name)));
        Assert.Equal(entries.Length, Unpacked().Length);
        Assert.Equal([_out], Directory.GetFileSystemEntries(Path.GetDirectoryName(_out)!));
    }

    private const int SigCont = 18;
    private const int SigStop = 19;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int pid, int signal);

    /// <summary>Stops the process and waits until none of its threads runs; false if it ended or would not stop in time.</summary>
    private static bool Freeze(System.Diagnostics.Process child, DateTime until)
    {
        if (Signal(child.Id, SigStop) != 0) return false;
        var tasks = $"/proc/{child.Id}/task";
        while (DateTime.UtcNow < until && !child.HasExited)
        {
            try
            {
                // The state follows the last ')' of each thread's stat line: T once it is stopped.
                if (Directory.GetDirectories(tasks).All(t => File.ReadAllText(Path.Combine(t, "stat")) is var stat && stat[(stat.LastIndexOf(')') + 2)..].StartsWith('T'))) return true;
            }
            catch (IOException)
            {
                // A thread ended while it was read: look again.
            }
            Thread.Yield();
        }
        return false;
    }

    [Fact]
    public void AnArchiveOfThePackageBuildUnpacksByteForByteWithStoredAndDeflatedEntries()
    {
        var source = _world.Folder.Combine("source");
        Directory.CreateDirectory(source);
        var files = new Dictionary<string, byte[]>
        {
            ["noise.bundle"] = new byte[200_000],
            ["text/readme.txt"] = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("bundle text ", 20_000))),
            ["empty.txt"] = [],
        };
        new Random(5).NextBytes(files["noise.bundle"]);
        foreach (var (name, data) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(source, name))!);
            File.WriteAllBytes(Path.Combine(source, name), data);
        }
        PackageTool.Build.DeterministicZip.Write(_zip, files.Keys.Select(n => (n, Path.Combine(source, n))));

        Start();
        Assert.True(_world.RunUntil(() => _results.Count > 0));

        AssertCleanedUp(true);
        foreach (var (name, data) in files) Assert.Equal(data, File.ReadAllBytes(Path.Combine(_out, name)));
    }

    /// <summary>One entry of a hand-made archive: its bytes as stored, and what its central record claims.</summary>
    public sealed record RawEntry(string Name, byte[] Data, ushort Method = 0, long? Size = null, long? Compressed = null, int? SharesWith = null, int OffsetShift = 0);

    /// <summary>A zip written byte by byte, so its records can say what no writer would.</summary>
    private static byte[] RawZip(params RawEntry[] entries)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        var offsets = new long[entries.Length];
        var crcs = new uint[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            crcs[i] = System.IO.Hashing.Crc32.HashToUInt32(e.Method == 0 ? e.Data : []);
            if (e.SharesWith is { } j)
            {
                offsets[i] = offsets[j];
                crcs[i] = crcs[j];
                continue;
            }
            offsets[i] = ms.Position;
            var name = System.Text.Encoding.UTF8.GetBytes(e.Name);
            w.Write(0x04034b50u);
            w.Write((ushort)20);
            w.Write((ushort)0);
            w.Write(e.Method);
            w.Write((ushort)0);
            w.Write((ushort)0x21);
            w.Write(crcs[i]);
            w.Write((uint)e.Data.Length);
            w.Write((uint)(e.Size ?? e.Data.Length));
            w.Write((ushort)name.Length);
            w.Write((ushort)0);
            w.Write(name);
            w.Write(e.Data);
        }
        var directory = ms.Position;
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            var name = System.Text.Encoding.UTF8.GetBytes(e.Name);
            w.Write(0x02014b50u);
            w.Write((ushort)20);
            w.Write((ushort)20);
            w.Write((ushort)0);
            w.Write(e.Method);
            w.Write((ushort)0);
            w.Write((ushort)0x21);
            w.Write(crcs[i]);
            w.Write((uint)(e.Compressed ?? e.Data.Length));
            w.Write((uint)(e.Size ?? e.Data.Length));
            w.Write((ushort)name.Length);
            w.Write((ushort)0);
            w.Write((ushort)0);
            w.Write((ushort)0);
            w.Write((ushort)0);
            w.Write(0u);
            w.Write((uint)(offsets[i] + e.OffsetShift));
            w.Write(name);
        }
        var size = ms.Position - directory;
        w.Write(0x06054b50u);
        w.Write((ushort)0);
        w.Write((ushort)0);
        w.Write((ushort)entries.Length);
        w.Write((ushort)entries.Length);
        w.Write((uint)size);
        w.Write((uint)directory);
        w.Write((ushort)0);
        return ms.ToArray();
    }

    private static byte[] Deflated(byte[] data)
    {
        var ms = new MemoryStream();
        using (var d = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) d.Write(data);
        return ms.ToArray();
    }

    private static readonly byte[] Payload = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("payload ", 500)));

    public static TheoryData<string, RawEntry[]> LyingArchives => new()
    {
        { "the entries 'a.bundle' and 'b.bundle' overlap", [new("a.bundle", Payload), new("b.bundle", Payload, SharesWith: 0), new("c.bundle", Payload, SharesWith: 0)] },
        { "the entries 'b.bundle' and 'c.bundle' overlap", [new("a.bundle", Payload), new("b.bundle", Payload), new("c.bundle", Payload, SharesWith: 1)] },
        { "the entry 'a.bundle' declares 5000 bytes, which its 4000 compressed bytes cannot hold", [new("a.bundle", Payload, Size: 5000)] },
        { "the entry 'bomb.bundle' declares 2147483648 bytes, which its ", [new("bomb.bundle", Deflated(new byte[100_000]), Method: 8, Size: 1L << 31)] },
        { "the 14000 compressed bytes of the entry 'a.bundle' do not fit in the archive", [new("a.bundle", Payload, Compressed: 14_000, Size: 14_000)] },
        { "the entry 'b.bundle' has no local header where its record points", [new("a.bundle", Payload), new("b.bundle", Payload, OffsetShift: 7)] },
        { "the entry 'a.bundle' uses compression method 14, which the unpack does not read", [new("a.bundle", Payload, Method: 14)] },
    };

    [Theory]
    [MemberData(nameof(LyingArchives))]
    public void AnArchiveWithOverlappingEntriesOrImpossibleSizesIsRefusedBeforeAnythingIsWritten(string why, RawEntry[] entries)
    {
        File.WriteAllText(Path.Combine(_out, "a.bundle"), "the cached copy");
        File.WriteAllText(Path.Combine(_out, "keep.bundle"), "kept");
        File.WriteAllBytes(_zip, RawZip(entries));

        Start();
        _world.RunFrames(3);

        AssertCleanedUp(false);
        var error = Assert.Single(_world.Log.Messages(LogType.Exception));
        Assert.Contains("The archive is refused before anything is unpacked: " + why, error);
        Assert.Equal(["a.bundle", "keep.bundle"], Unpacked());
        Assert.Equal("the cached copy", File.ReadAllText(Path.Combine(_out, "a.bundle")));
        Assert.False(Directory.Exists(NewUIUpdate.UnzipWorkFolder(_out)));
    }

    [Fact]
    public void AHandMadeArchiveThatTellsTheTruthUnpacks()
    {
        File.WriteAllBytes(_zip, RawZip(new RawEntry("a.bundle", Payload), new RawEntry("d/b.bundle", Payload[..100])));
        Start();
        _world.RunFrames(2);

        AssertCleanedUp(true);
        Assert.Equal(Payload, File.ReadAllBytes(Path.Combine(_out, "a.bundle")));
        Assert.Equal(Payload[..100], File.ReadAllBytes(Path.Combine(_out, "d", "b.bundle")));
    }
}
