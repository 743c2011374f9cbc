/*
 * Checks that DurableFile replaces a file as a whole or leaves it as it was. The tests write into
 * a temporary folder by bytes, by stream or by a callback that gets a temporary path, then look at
 * the content and at which files are left. Moves, writes skipped for equal content and the wait
 * for pending flushes are covered too.
 */
using Engine;
using Testing;

namespace Engine.Tests.Files;

public sealed class DurableFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Writers => ["bytes", "stream", "path"];

    /// <summary>
    /// Maps a name from Writers to one way of writing, so one theory covers them; a name other than
    /// bytes or stream goes to WriteByPath.
    /// </summary>
    private static void WriteWith(string writer, string path, byte[] content)
    {
        switch (writer)
        {
            case "bytes": DurableFile.Write(path, content); break;
            case "stream": DurableFile.Write(path, s => s.Write(content)); break;
            default: DurableFile.WriteByPath(path, temp => File.WriteAllBytes(temp, content)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void EachWriteReplacesTheWholeFileAndLeavesNothingBeside(string writer)
    {
        // The folders deep and er do not exist yet, so the first write has to create them.
        var path = _folder.Combine("deep", "er", "shot.png");
        WriteWith(writer, path, [1, 2, 3, 4, 5, 6]);
        // Two bytes after six: if the old file were overwritten in place without being cut, its
        // last four bytes would remain and show.
        WriteWith(writer, path, [7, 8]);
        Assert.Equal(new byte[] { 7, 8 }, File.ReadAllBytes(path));
        var beside = Directory.GetFiles(Path.GetDirectoryName(path)!, "*", SearchOption.AllDirectories);
        Assert.Equal([path], beside);
    }

    [Theory]
    [InlineData("stream")]
    [InlineData("path")]
    public void AWriterThatFailsLeavesTheOldFileAndNoTemporaryOne(string writer)
    {
        var path = _folder.Combine("settings.json");
        File.WriteAllText(path, "old");
        var failing = new IOException("disk full");
        var thrown = Assert.Throws<IOException>(() =>
        {
            // Both writers put out part of the content before they throw, so there is something
            // half-written to clean up.
            if (writer == "stream") DurableFile.Write(path, s => { s.Write("new, half"u8); throw failing; });
            else DurableFile.WriteByPath(path, temp => { File.WriteAllText(temp, "half"); throw failing; });
        });
        Assert.Same(failing, thrown);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_folder.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void AWriterByPathThatWritesNothingFailsWithoutTouchingTheFile()
    {
        var path = _folder.Combine("shot.png");
        File.WriteAllText(path, "old");
        // The callback never creates the temporary file, which must end in an error naming the
        // target and not in an empty or missing file.
        var ex = Assert.Throws<IOException>(() => DurableFile.WriteByPath(path, _ => { }));
        Assert.Contains("shot.png", ex.Message);
        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void AMoveReplacesTheTargetAndAMissingSourceChangesNothing()
    {
        var source = _folder.Combine("a.bundle.part");
        var target = _folder.Combine("a.bundle");
        File.WriteAllText(target, "old");
        File.WriteAllText(source, "new");
        DurableFile.Move(source, target);
        Assert.Equal("new", File.ReadAllText(target));
        Assert.False(File.Exists(source));
        // The first move took the source away, so the same call now meets a missing source and
        // must leave the target alone.
        Assert.Throws<FileNotFoundException>(() => DurableFile.Move(source, target));
        Assert.Equal("new", File.ReadAllText(target));
    }

    /// <summary>
    /// The cases are equal bytes, equal length with one byte changed, and a shorter content that
    /// matches as far as it goes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, false)]
    [InlineData(new byte[] { 1, 2, 4 }, true)]
    [InlineData(new byte[] { 1, 2 }, true)]
    public void AWriteIfChangedLeavesAFileWithTheSameBytesUntouched(byte[] next, bool written)
    {
        var path = _folder.Combine("list.g.cs");
        Assert.True(DurableFile.WriteIfChanged(path, [1, 2, 3]));
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // An old, fixed write time reveals a rewrite by its changed stamp, even when the bytes are
        // the same.
        File.SetLastWriteTimeUtc(path, stamp);

        Assert.Equal(written, DurableFile.WriteIfChanged(path, next));

        Assert.Equal(next, File.ReadAllBytes(path));
        Assert.Equal(written, File.GetLastWriteTimeUtc(path) != stamp);
    }

    [Fact]
    public void SettleReturnsOnceEveryWrittenFileIsFlushedAndAGoneFileIsNoError()
    {
        // Twenty writes go round four files; f3 gets 3, 7, 11, 15 and last 19, the value checked
        // at the end.
        for (var i = 0; i < 20; i++) DurableFile.Write(_folder.Combine("f" + (i % 4)), [(byte)i]);
        DurableFile.Write(_folder.Combine("gone"), [1]);
        // The file is removed without waiting for its flush, so Settle has to cope with a path
        // that is gone.
        File.Delete(_folder.Combine("gone"));
        DurableFile.Settle();
        Assert.Equal(0, DurableFile.Pending);
        Assert.Equal(new byte[] { 19 }, File.ReadAllBytes(_folder.Combine("f3")));
    }
}
