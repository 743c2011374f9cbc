/*
 * Reads a whole bundle into memory, checks it, and hands out its assets by name. File and stream
 * loads, direct or asynchronous, meet in ReadStream, which returns either a bundle or a problem
 * text; Report then logs the problem and passes on the bundle or null. The bundle keeps the bytes
 * and an entry table, and LoadAsset cuts an asset out of them on demand. Once unloaded or
 * destroyed it gives out no more assets.
 */
using System.IO.Hashing;

namespace Engine;

/// <summary>
/// A loaded bundle file: named assets (text assets and object templates) read from the plain bundle
/// bytes, whose CRC-32 was checked when a CRC was given. Assets are made on first request and kept
/// until the bundle is unloaded.
/// </summary>
public sealed class Bundle : EngineObject
{
    private const int DefaultBufferSize = 65536;

    private readonly Dictionary<string, BundleFormat.Entry> _entries;
    /// <summary>
    /// Assets already made, so repeated requests for a name return the same object.
    /// </summary>
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.Ordinal);
    private readonly List<string> _names;
    private byte[] _data;

    /// <summary>
    /// Keeps the given array without copying it, so the caller must not change it afterwards. If
    /// two entries share a name, lookup finds the later one.
    /// </summary>
    private Bundle(byte[] data, List<BundleFormat.Entry> entries, uint crc, string source)
    {
        _data = data;
        _entries = new Dictionary<string, BundleFormat.Entry>(entries.Count, StringComparer.Ordinal);
        _names = new List<string>(entries.Count);
        foreach (var e in entries)
        {
            _entries[e.Name] = e;
            _names.Add(e.Name);
        }
        Crc = crc;
        Name = source;
    }

    /// <summary>The CRC-32 of the plain bundle bytes.</summary>
    public uint Crc { get; }

    public int Size => _data.Length;

    public IReadOnlyList<string> AssetNames => _names;

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>The asset of that name if it is of type <typeparamref name="T"/>; null otherwise or once unloaded.</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsDestroyed || !_entries.TryGetValue(name, out var e)) return null;
        // A cached asset that tests false is made again from the bytes.
        if (!_loaded.TryGetValue(name, out var asset) || !asset)
        {
            // The type is checked before anything is built, so a mismatched request costs no
            // parsing and caches nothing. A base type such as EngineObject accepts both kinds.
            var wantsText = typeof(T).IsAssignableFrom(typeof(TextAsset));
            var wantsTemplate = typeof(T).IsAssignableFrom(typeof(SceneTemplate));
            if (e.Kind == BundleAssetKind.Text && !wantsText) return null;
            if (e.Kind == BundleAssetKind.Template && !wantsTemplate) return null;
            // The asset gets its own copy, so it does not depend on the bundle's array after an
            // unload.
            var bytes = _data.AsSpan(e.Offset, e.Length).ToArray();
            asset = e.Kind == BundleAssetKind.Template ? SceneTemplate.FromBytes(bytes, name) : new TextAsset(bytes, name);
            _loaded[name] = asset;
        }
        // A cached asset skipped the checks above, so its type is tested here.
        return asset as T;
    }

    /// <summary>Releases the bundle; with <paramref name="keepLoaded"/> false the assets made from it are destroyed too.</summary>
    public void Unload(bool keepLoaded)
    {
        if (IsDestroyed) return;
        // This must come before Release, which empties the cache. With keepLoaded true the assets
        // live on, but the bundle no longer tracks them.
        if (!keepLoaded)
            foreach (var a in _loaded.Values)
                Destroy(a);
        Release();
    }

    internal override void DestroyNow()
    {
        Release();
        base.DestroyNow();
    }

    /// <summary>
    /// Drops the bytes, so Size becomes 0, while Contains and AssetNames still answer from the
    /// entry table.
    /// </summary>
    private void Release()
    {
        IsDestroyed = true;
        _loaded.Clear();
        _data = [];
    }

    /// <summary>Loads the bundle stored at <paramref name="offset"/> bytes into the file. CRC 0 skips the check.</summary>
    public static Bundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        var result = ReadFile(path, crc, offset);
        return Report(result);
    }

    public static BundleLoadRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        var request = new BundleLoadRequest();
        Deliver(request, () => ReadFile(path, crc, offset));
        return request;
    }

    /// <summary>Loads a bundle from the stream's position to its end, reading <paramref name="bufferSize"/> bytes at a time. The stream stays open.</summary>
    public static Bundle? LoadFromStream(Stream stream, uint crc = 0, uint bufferSize = 0)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Report(ReadStream(stream, crc, bufferSize, SourceName(stream)));
    }

    public static BundleLoadRequest LoadFromStreamAsync(Stream stream, uint crc = 0, uint bufferSize = 0)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var request = new BundleLoadRequest();
        // The name is taken before the work is queued. The stream belongs to the load until the
        // request is done, so the caller must neither close nor move it meanwhile.
        var source = SourceName(stream);
        Deliver(request, () => ReadStream(stream, crc, bufferSize, source));
        return request;
    }

    /// <summary>
    /// Reporting is left to the callbacks, outside the work itself. The failure callback also
    /// completes the request, with a null bundle, so a waiter is not left hanging.
    /// </summary>
    private static void Deliver(BundleLoadRequest request, Func<LoadResult> work) =>
        Background.Run(work, result => request.Done(Report(result)),
            ex => request.Done(Report(new LoadResult(null, $"Bundle cannot be loaded: {ex.Message}"))));

    private static Bundle? Report(LoadResult result)
    {
        if (result.Problem is not null) EngineLog.Error(result.Problem);
        return result.Bundle;
    }

    /// <summary>
    /// One of the two is set and the other null.
    /// </summary>
    private readonly record struct LoadResult(Bundle? Bundle, string? Problem);

    private static LoadResult ReadFile(string path, uint crc, ulong offset)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, since ReadToEnd already
            // reads in large chunks.
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // Compared as unsigned before the cast below, so an offset too large for a long is
            // refused here instead of turning negative.
            if (offset > (ulong)fs.Length)
                return new LoadResult(null, $"Bundle '{path}' cannot be loaded: offset {offset} is beyond its {fs.Length} bytes.");
            fs.Position = (long)offset;
            return ReadStream(fs, crc, DefaultBufferSize, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new LoadResult(null, $"Bundle '{path}' cannot be loaded: {ex.Message}");
        }
    }

    private static LoadResult ReadStream(Stream stream, uint crc, uint bufferSize, string source)
    {
        byte[] data;
        try
        {
            // Zero means 65536, and larger requests are capped at 16777216 bytes, which also keeps
            // the cast to int in range.
            data = ReadToEnd(stream, bufferSize == 0 ? DefaultBufferSize : (int)Math.Min(bufferSize, 1u << 24));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            return new LoadResult(null, $"Bundle '{source}' cannot be loaded: {ex.Message}");
        }
        // Checked ahead of the CRC, so a wrong key is reported as an unknown header and not as a
        // damaged file.
        if (!BundleFormat.HasMagic(data))
            return new LoadResult(null, $"Bundle '{source}' cannot be loaded: the bytes are no bundle (unknown header; wrong key or not a bundle file).");
        // Computed even when no check is asked for, because the bundle exposes it as Crc.
        var actual = Crc32.HashToUInt32(data);
        if (crc != 0 && actual != crc)
            return new LoadResult(null, $"Bundle '{source}' cannot be loaded: CRC mismatch (expected {crc:x8}, found {actual:x8}; the file is damaged or truncated).");
        var entries = BundleFormat.Parse(data, out var problem);
        if (entries is null) return new LoadResult(null, $"Bundle '{source}' cannot be loaded: {problem}.");
        return new LoadResult(new Bundle(data, entries, actual, source), null);
    }

    private static byte[] ReadToEnd(Stream stream, int chunk)
    {
        if (stream.CanSeek)
        {
            // A position past the end gives a negative count, which becomes an empty array below.
            var remaining = stream.Length - stream.Position;
            if (remaining > Array.MaxLength) throw new IOException("the bundle is larger than 2 GiB");
            var data = new byte[Math.Max(0, remaining)];
            var pos = 0;
            // One read may return less than asked, so the loop runs until the array is full:
            // 150000 bytes in chunks of 65536 take at least three reads, the last of at most 18928
            // when the others are full.
            while (pos < data.Length)
            {
                var n = stream.Read(data, pos, Math.Min(chunk, data.Length - pos));
                if (n == 0) throw new IOException($"the stream ended after {pos} of {data.Length} bytes");
                pos += n;
            }
            return data;
        }
        // Without a known length the data is gathered until a read returns 0, so a stream cut
        // short is noticed only by the later checks.
        using var ms = new MemoryStream();
        var buffer = new byte[chunk];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0) ms.Write(buffer, 0, read);
        return ms.ToArray();
    }

    /// <summary>
    /// Looks through an XorStream to the file beneath, so messages name the file where there is one
    /// and the stream's type otherwise.
    /// </summary>
    private static string SourceName(Stream stream) => stream switch
    {
        FileStream fs => fs.Name,
        XorStream { Inner: FileStream fs } => fs.Name,
        _ => stream.GetType().Name,
    };
}

/// <summary>An asynchronous bundle load; <see cref="Bundle"/> is set (or stays null on failure) when it is done.</summary>
public sealed class BundleLoadRequest : AsyncOperation
{
    public Bundle? Bundle { get; private set; }

    internal void Done(Bundle? bundle)
    {
        // Set before Finish, so code that reacts to completion already sees the result.
        Bundle = bundle;
        Finish();
    }
}
