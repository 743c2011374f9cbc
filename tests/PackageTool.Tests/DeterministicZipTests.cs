using System.IO.Compression;
using PackageTool.Build;
using Testing;

namespace PackageTool.Tests;

public sealed class DeterministicZipTests
{
    private static byte[] Noise(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    private static byte[] Text(int length) =>
        System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("template text of the game ", length / 26 + 1)))[..length];

    // What deflate cannot shrink (noise, tiny files, the empty file) is stored; what it can is deflated.
    public static TheoryData<string, byte[], bool> Files => new()
    {
        { "noise.bundle", Noise(300_000, 1), false },
        { "half.bundle", [.. Noise(150_000, 2), .. Text(150_000)], true },
        { "text.json", Text(100_000), true },
        { "one.txt", [7], false },
        { "empty.txt", [], false },
    };

    [Fact]
    public void EntriesDeflateWouldNotShrinkAreStoredAndEveryEntryReadsBackExactly()
    {
        using var t = new TempFolder();
        var files = Files.Select(row => ((string)row[0], (byte[])row[1], (bool)row[2])).ToArray();
        foreach (var (name, data, _) in files) File.WriteAllBytes(t.Combine(name), data);
        var zipPath = t.Combine("Game.zip");

        DeterministicZip.Write(zipPath, files.Select(f => (f.Item1, t.Combine(f.Item1))));

        using var zip = ZipFile.OpenRead(zipPath);
        foreach (var (name, data, deflated) in files)
        {
            var e = zip.GetEntry(name)!;
            if (deflated) Assert.True(e.CompressedLength < e.Length, $"{name} was not deflated");
            else Assert.Equal(e.Length, e.CompressedLength);
            using var s = e.Open();
            var back = new MemoryStream();
            s.CopyTo(back);
            Assert.Equal(data, back.ToArray());
        }
        // Never bigger than the stored form: the data plus each entry's two headers (30 and 46 bytes with its name twice).
        var stored = files.Sum(f => f.Item2.Length + 76L + 2 * f.Item1.Length) + 22;
        Assert.True(new FileInfo(zipPath).Length <= stored, $"{new FileInfo(zipPath).Length} > {stored}");
    }

    [Fact]
    public void TheSameFilesGiveTheSameBytes()
    {
        using var t = new TempFolder();
        File.WriteAllBytes(t.Combine("a.bin"), Noise(50_000, 3));
        File.WriteAllBytes(t.Combine("b.txt"), Text(50_000));
        (string, string)[] entries = [("b.txt", t.Combine("b.txt")), ("a.bin", t.Combine("a.bin"))];
        DeterministicZip.Write(t.Combine("1.zip"), entries);
        DeterministicZip.Write(t.Combine("2.zip"), entries.Reverse());
        Assert.Equal(File.ReadAllBytes(t.Combine("1.zip")), File.ReadAllBytes(t.Combine("2.zip")));
    }
}
