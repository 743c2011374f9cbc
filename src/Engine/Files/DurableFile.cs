using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Replaces files whole, so that a kill at any moment leaves the old content or the new, never a mix: the
/// new content is written under a temporary name beside the file and renamed over it. When a call returns,
/// the new content is in place. Making it last through a power cut (flushing the file, then its folder,
/// so the rename itself lasts) takes milliseconds on a busy disk, so that runs on the thread pool, one file
/// after another in the order of the calls, never on the caller's thread. <see cref="Settle"/> waits for it.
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
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
                fs.Write(bytes);
            Commit(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/> unless it holds exactly those already: an unchanged file
    /// keeps its time stamp (what depends on it is not rebuilt) and costs no flush. False when nothing was written.
    /// </summary>
    public static bool WriteIfChanged(string path, ReadOnlySpan<byte> bytes)
    {
        if (Holds(path, bytes)) return false;
        Write(path, bytes);
        return true;
    }

    /// <summary>Replaces the file with what <paramref name="fill"/> writes to the stream it is given.</summary>
    public static void Write(string path, Action<Stream> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        var temp = TempPathOf(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                fill(fs);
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
            Commit(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Moves a finished file over <paramref name="path"/>; it is flushed to disk with the others, in order.</summary>
    public static void Move(string source, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        Commit(source, path);
    }

    /// <summary>Files waiting to be flushed to disk.</summary>
    public static int Pending
    {
        get
        {
            lock (Gate) return _pending;
        }
    }

    /// <summary>Waits until every file written so far is on disk (the quit, a tool whose output is handed on).</summary>
    public static void Settle()
    {
        lock (Gate)
        {
            while (_pending > 0) Monitor.Wait(Gate);
        }
    }

    // A file that cannot be read is taken as different: the write that follows replaces it or says why not.
    private static bool Holds(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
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
        var full = Path.GetFullPath(path);
        File.Move(temp, full, overwrite: true);
        FlushLater(full);
    }

    private static readonly object Gate = new();
    private static readonly Queue<string> Waiting = new();
    private static readonly HashSet<string> Queued = new(StringComparer.Ordinal);
    private static int _pending;
    private static bool _flushing;

    // A file written again before its flush began is flushed once: the flush takes whatever is there by then.
    private static void FlushLater(string path)
    {
        lock (Gate)
        {
            if (!Queued.Add(path)) return;
            Waiting.Enqueue(path);
            _pending++;
            if (_flushing) return;
            _flushing = true;
        }
        _ = Task.Run(FlushQueued);
    }

    private static void FlushQueued()
    {
        while (true)
        {
            string path;
            lock (Gate)
            {
                if (Waiting.Count == 0)
                {
                    _flushing = false;
                    return;
                }
                path = Waiting.Dequeue();
                Queued.Remove(path);
            }
            try
            {
                FlushFile(path);
                FlushFolder(Path.GetDirectoryName(path)!);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Gone or replaced since (a cleared cache, a removed test folder): nothing of it is left to keep.
            }
            finally
            {
                lock (Gate)
                {
                    _pending--;
                    Monitor.PulseAll(Gate);
                }
            }
        }
    }

    private static void FlushFile(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        using var fs = new FileStream(handle, FileAccess.ReadWrite, 0);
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
