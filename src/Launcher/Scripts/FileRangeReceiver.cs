using System.Globalization;
using Engine;

/// <summary>
/// Streams a reply body onto the end of a local file, so an interrupted download resumes where it stopped.
/// Sets the request's "Range" from the file's length, refuses a reply that does not fit the local copy,
/// counts the bytes of this transfer and samples the speed once per second of game time.
/// </summary>
public class FileRangeReceiver : BodyReceiver
{
    private const int BufferSize = 1024 * 1024;

    /// <summary>Raised at the content-length notice.</summary>
    public event Action? StartDownloadEvent;

    /// <summary>Raised after every chunk written, with the bytes written in this transfer.</summary>
    public event Action<ulong>? DownloadedSizeUpdateEvent;

    private readonly string Path;
    private FileStream? FileStream;
    private BackgroundFileWriter? writer;
    private readonly WebRequest rangeRequest;
    private readonly ulong LocalFileSize;
    private ulong TotalFileSize;
    private ulong CurFileSize;
    private float LastTime;
    private float LastDataSize;
    private float DownloadSpeed;

    public FileRangeReceiver(string path, WebRequest request) : base(BufferSize)
    {
        ArgumentNullException.ThrowIfNull(request);
        EngineLog.Info("[Download] " + GetType().Name + " start");
        Path = path;
        FileStream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        FileStream.Seek(0, SeekOrigin.End);
        writer = new BackgroundFileWriter(FileStream);
        rangeRequest = request;
        if (File.Exists(path)) LocalFileSize = (ulong)FileStream.Length;
        request.SetRequestHeader("Range", "bytes=" + LocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
        EngineLog.Info("[Download] " + GetType().Name + string.Format(CultureInfo.InvariantCulture, " end LocalFileSize {0}", LocalFileSize));
    }

    // Released with its request: the receiver's end, as a destruction would be.
    protected override void Released()
    {
        EngineLog.Info("[Download] ~" + GetType().Name + "()");
        Clean();
    }

    ~FileRangeReceiver()
    {
        // Only a receiver that was never released gets here, on the finaliser thread: the log line goes
        // through the main thread, and the file is closed right here.
        var name = GetType().Name;
        MainThread.Post(() =>
        {
            EngineLog.Info("[Download] ~" + name + "()");
            EngineLog.Info("[Download] Clean()");
        });
        // While its writer still works the stream is in use; its own finaliser closes it afterwards.
        if (writer is null || writer.IsIdle)
        {
            try
            {
                FileStream?.Dispose();
            }
            catch (Exception)
            {
                // The stream's own finaliser may have run first.
            }
        }
        FileStream = null;
    }

    /// <summary>Kilobytes per second over the last sample, truncated to two decimals.</summary>
    public float Speed => (int)(DownloadSpeed * (1f / 1024f) * 100f) / 100f;

    public ulong FileSize => TotalFileSize;

    public float DownloadProgress => GetProgress();

    /// <summary>Why the file could not be written, or null.</summary>
    internal string? WriteError { get; private set; }

    /// <summary>
    /// The most bytes the file may hold, or null for no bound: a reply that would take the file past it is
    /// refused before the chunk that would cross it is written.
    /// </summary>
    internal ulong? MaxFileLength { get; init; }

    private bool _pastLimit;

    // Where this reply's bytes land: a 200 rewrites the file from byte 0, a 206 goes after the local copy.
    private ulong ReplyStart => rangeRequest.ResponseCode == 200 ? 0 : LocalFileSize;

    private bool WouldPassLimit(ulong more)
    {
        if (MaxFileLength is not { } max) return false;
        var start = ReplyStart;
        return start > max || more > max - start;
    }

    public void ManualDispose()
    {
        EngineLog.Info("[Download] ManualDispose()");
        Clean();
    }

    public new void Dispose()
    {
        EngineLog.Info("[Download] Dispose()");
        Clean();
    }

    private void Clean()
    {
        EngineLog.Info("[Download] Clean()");
        DownloadSpeed = 0;
        if (FileStream is null) return;
        try
        {
            writer!.Dispose();
        }
        catch (IOException e)
        {
            WriteError ??= e.Message;
            throw;
        }
        finally
        {
            FileStream.Dispose();
            FileStream = null;
            writer = null;
        }
    }

    protected override byte[]? GetData()
    {
        EngineLog.Info("[Download] GetData()");
        return null;
    }

    protected override string? GetText() => null;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        var code = rangeRequest.ResponseCode;
        if ((code is 200 or 206) && data is not null && dataLength > 0 && !_pastLimit && WouldPassLimit(CurFileSize + (ulong)dataLength))
        {
            _pastLimit = true;
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Download] the reply runs past the {0} bytes the file may hold", MaxFileLength));
        }
        if (data is null || dataLength == 0 || (code != 200 && code != 206) || FileStream is null || _pastLimit
            || (CurFileSize == 0 && code == 206 && !RangeBeginsAt(rangeRequest.GetResponseHeader("Content-Range"), LocalFileSize)))
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Download] ReceiveData return false: data: {0} length: {1} responseCode: {2}",
                data?.ToString() ?? "", dataLength, code));
            return false;
        }
        if (code == 200 && CurFileSize == 0)
        {
            // A 200 carries the whole file: it replaces the local copy from byte 0.
            writer!.SetLength(0);
        }
        // The write itself runs off the main thread, in order; a failed write surfaces at the next chunk.
        try
        {
            writer!.Append(data, 0, dataLength);
        }
        catch (IOException e)
        {
            WriteError ??= e.Message;
            throw;
        }
        CurFileSize += (ulong)dataLength;
        var t = GameTime.Time;
        if (t - LastTime >= 1.0f)
        {
            DownloadSpeed = ((float)CurFileSize - LastDataSize) / (t - LastTime);
            LastTime = t;
            LastDataSize = CurFileSize;
        }
        DownloadedSizeUpdateEvent?.Invoke(CurFileSize);
        return true;
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Download] ReceiveContentLength {0}", contentLength));
        var length = contentLength;
        var s = rangeRequest.GetResponseHeader("Content-Length");
        if (!string.IsNullOrEmpty(s))
        {
            try
            {
                length = ulong.Parse(s, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                EngineLog.Info("获取文件长度失败,contentLengthStr:" + s + "," + e.Message);
                length = contentLength;
            }
        }
        TotalFileSize = length;
        // A reply announced longer than the file may become is refused at its first chunk, before any byte is written.
        if (WouldPassLimit(length) && (rangeRequest.ResponseCode is 200 or 206))
        {
            _pastLimit = true;
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Download] the reply of {0} bytes runs past the {1} bytes the file may hold", length, MaxFileLength));
        }
        LastTime = GameTime.Time;
        LastDataSize = CurFileSize;
        StartDownloadEvent?.Invoke();
    }

    protected override void CompleteContent()
    {
        EngineLog.Info("[Download] CompleteContent()");
        base.CompleteContent();
        Clean();
    }

    protected override bool IsReadyForData => writer is null || !writer.IsFull;

    protected override bool IsSettled => writer is null || writer.IsIdle;

    protected override float GetProgress() => TotalFileSize == 0 ? 0f : (float)CurFileSize / (float)TotalFileSize;

    /// <summary>Whether a "Content-Range" of the form "bytes first-last/complete" begins at <paramref name="offset"/>.</summary>
    internal static bool RangeBeginsAt(string? header, ulong offset) =>
        ContentRange.TryParse(header, out var range) && range.First == offset;
}
