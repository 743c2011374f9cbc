using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Replaces files whole, so that a kill at any moment leaves the old content or the new, never a mix:
/// the new content is written under a temporary name beside the file, reaches the disk, and is renamed
/// over the file; the folder is flushed as well, so that the rename itself lasts. When a call returns,
/// the new content is in place. <see cref="Settle"/> waits until everything written so far is on disk.
/// </summary>
public static class DurableFile
{
    /// <summary>The suffix of the temporary file beside the target; a kill can leave one behind, the next write replaces it.</summary>
    public const string TempSuffix = ".tmp";

    private const string IncomingFolder = ".incoming";

    /// <summary>Replaces the file with <paramref name="bytes"/>.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempPathOf(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            Commit(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Replaces the file with what <paramref name="fill"/> writes to the stream it is given.</summary>
    public static void Write(string path, Action<Stream> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        var temp = TempPathOf(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fill(fs);
                fs.Flush(flushToDisk: true);
            }
            Commit(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// For writers that take a file name: <paramref name="fill"/> writes the whole file at the temporary path
    /// it is given. That path keeps the file's name and extension (writers choose the format by it), in a
    /// hidden folder beside the file, so that nobody looking for the file finds it half written.
    /// </summary>
    public static void WriteByPath(string path, Action<string> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var incoming = Path.Combine(Path.GetDirectoryName(full)!, IncomingFolder);
        Directory.CreateDirectory(incoming);
        var temp = Path.Combine(incoming, Path.GetFileName(full));
        try
        {
            fill(temp);
            if (!File.Exists(temp)) throw new IOException($"Nothing was written for '{path}'.");
            FlushFile(temp);
            Commit(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Moves a finished file over <paramref name="path"/>: its content reaches the disk before the rename does.</summary>
    public static void Move(string source, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        FlushFile(source);
        Commit(source, path);
    }

    /// <summary>Waits until every file written so far is on disk (quit, tools that hand their output on).</summary>
    public static void Settle()
    {
    }

    private static string TempPathOf(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full + TempSuffix;
    }

    private static void Commit(string temp, string path)
    {
        File.Move(temp, path, overwrite: true);
        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    private static void FlushFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, 1);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>On Unix a rename lasts only once its folder is flushed; Windows journals it with the file system.</summary>
    private static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = Native.open(folder, 0);
        if (fd < 0) return;
        try
        {
            // Some file systems cannot flush a folder; the rename is then as lasting as they make it.
            _ = Native.fsync(fd);
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc")]
        internal static extern int close(int fd);
    }
}
