using System.Collections;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.ExceptionServices;
using Engine;

public partial class NewUIUpdate
{
    /// <summary>At most this many files are written between two frames.</summary>
    private const int UnzipFilesPerStep = 10;

    /// <summary>
    /// An archive of more than this many bytes is opened, written and deleted on the thread pool, so that
    /// it never stalls a frame; a smaller one is written inside the frames.
    /// </summary>
    internal static long UnzipInlineBytes = DefaultUnzipInlineBytes;

    private const long DefaultUnzipInlineBytes = 2 << 20;

    static NewUIUpdate() => World.RegisterState(static () => UnzipInlineBytes = DefaultUnzipInlineBytes);

    /// <summary>The package cache folder, made on the way.</summary>
    internal string GetSaveZipPath()
    {
        var a = App.PersistentDataPath + "/" + PackagedAssetsDefine.RootFolderName;
        if (!Directory.Exists(a)) Directory.CreateDirectory(a);
        var b = a + "/DefaultPackage";
        if (!Directory.Exists(b)) Directory.CreateDirectory(b);
        return b;
    }

    /// <summary>
    /// Unpacks the file entries of the archive into the folder, streaming each entry into its file,
    /// then deletes the archive, stores "ZIP" and reports the result, whether or not the unpack worked.
    /// </summary>
    internal IEnumerator Unzip(string zipFilePath, string outputFolder, Action<bool>? action)
    {
        zipSuccess = false;
        yield return null;

        var job = new UnzipJob(zipFilePath, outputFolder);
        // A large archive is opened, written and deleted off the frame: each can take longer than a frame.
        var large = job.ArchiveBytes > UnzipInlineBytes;
        Exception? failure;
        var reachedCleanUp = false;
        try
        {
            if (large)
            {
                // The writer keeps going from step to step while frames pass; it never writes more than ten
                // files within one frame, and the routine shows its progress once a frame.
                var writing = job.OffFrame(() => job.Open() ?? job.WriteAll());
                while (!writing.IsDone)
                {
                    job.FramePassed();
                    if (job.Count > 0) ShowUnzipProgress(job.Count, job.Max);
                    yield return null;
                }
                failure = job.BackgroundFailure;
                if (job.Count > 0) ShowUnzipProgress(job.Count, job.Max);
            }
            else
            {
                failure = job.Open();
                while (failure is null && !job.Finished)
                {
                    failure = job.WriteStep();
                    if (job.StepCount > 0) ShowUnzipProgress(job.Count, job.Max);
                    // One frame passes after every tenth file, also when it is the archive's last.
                    if (failure is null && job.StepCount > 0 && job.Count % UnzipFilesPerStep == 0) yield return null;
                }
            }
            reachedCleanUp = true;
        }
        finally
        {
            // Stopped before the end (the screen went away): the writer stops between files and the archive is let go.
            if (!reachedCleanUp) job.Abandon();
        }
        if (failure is null) zipSuccess = true;

        job.Dispose();
        Cheng.FillAmount = 0f;
        txtTips.Owner.SetActive(true);
        text1.Text = "";
        Settings.SetInt("ZIP", 1);
        if (large)
        {
            yield return job.OffFrame(job.DeleteArchive);
            if (job.BackgroundFailure is { } deleteFailure) ExceptionDispatchInfo.Capture(deleteFailure).Throw();
        }
        else
        {
            File.Delete(zipFilePath);
        }
        action?.Invoke(zipSuccess);
        EngineLog.Info("zipSuccess" + zipSuccess);
        if (failure is not null) ExceptionDispatchInfo.Capture(failure).Throw();
    }

    private void ShowUnzipProgress(int count, long max)
    {
        var r = (float)count / max;
        var p = (int)(r * 100f);
        text1.Text = "Unpacking:" + p + "%";
        Cheng.FillAmount = r;
    }

    /// <summary>
    /// Where an unpack into <paramref name="outputFolder"/> writes each file before moving it into place: a
    /// folder beside it, so no entry of the archive can name a file in it.
    /// </summary>
    internal static string UnzipWorkFolder(string outputFolder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder));
        var parent = Path.GetDirectoryName(root) ?? throw new ArgumentException("The unpack folder cannot be a root folder.", nameof(outputFolder));
        return Path.Combine(parent, "." + Path.GetFileName(root) + ".unzipping");
    }

    /// <summary>The state of one unpack: the open archive, the next entry and the files written so far.</summary>
    private sealed class UnzipJob(string zipFilePath, string outputFolder) : IDisposable
    {
        private readonly string _root = Path.GetFullPath(outputFolder);
        private readonly string _work = UnzipWorkFolder(outputFolder);
        private FileStream? _file;
        private ZipArchive? zipFile;
        private IReadOnlyList<ZipArchiveEntry> _entries = [];
        private int _next;
        private byte[]? _buffer;

        public string ZipFilePath { get; } = zipFilePath;

        private int _count;

        /// <summary>Files written so far; read by the routine while the writer works.</summary>
        public int Count
        {
            get => Volatile.Read(ref _count);
            private set => Volatile.Write(ref _count, value);
        }

        public long Max { get; private set; }

        /// <summary>Files written by the latest step.</summary>
        public int StepCount { get; private set; }

        public bool Finished => _next >= _entries.Count;

        /// <summary>The error of the latest work done off the frame.</summary>
        public Exception? BackgroundFailure { get; private set; }

        public long ArchiveBytes
        {
            get
            {
                var info = new FileInfo(ZipFilePath);
                return info.Exists ? info.Length : 0;
            }
        }

        private readonly object _gate = new();
        private readonly AutoResetEvent _frameSignal = new(false);
        private int _frame;
        private bool _busy;
        private volatile bool _abandoned;

        /// <summary>Runs the work on the thread pool; the operation completes on the main thread afterwards.</summary>
        public ManualOperation OffFrame(Func<Exception?> work)
        {
            var op = new ManualOperation();
            lock (_gate) _busy = true;
            Background.Run(() =>
            {
                try
                {
                    return work();
                }
                finally
                {
                    // Abandoned while it worked: nobody waits for it any more, so the work lets go of the archive itself.
                    if (EndBusy()) Dispose();
                }
            }, failure =>
            {
                BackgroundFailure = failure;
                op.Complete();
            }, ex =>
            {
                BackgroundFailure = ex;
                op.Complete();
            });
            return op;
        }

        private bool EndBusy()
        {
            lock (_gate)
            {
                _busy = false;
                return _abandoned;
            }
        }

        /// <summary>Told once a frame by the routine, so the writer knows when it may write the next ten files.</summary>
        public void FramePassed()
        {
            Interlocked.Increment(ref _frame);
            _frameSignal.Set();
        }

        /// <summary>The routine was stopped: the writer ends after its current file and the archive is closed.</summary>
        public void Abandon()
        {
            lock (_gate)
            {
                _abandoned = true;
                if (_busy)
                {
                    _frameSignal.Set();
                    return;
                }
            }
            Dispose();
        }

        /// <summary>Writes every remaining step, at most one step in each frame; the error, if any, is returned.</summary>
        public Exception? WriteAll()
        {
            while (!Finished && !_abandoned)
            {
                var frame = Volatile.Read(ref _frame);
                if (WriteStep() is { } failure) return failure;
                if (StepCount == 0 || Count % UnzipFilesPerStep != 0) continue;
                // Ten files written: the next ten wait for a frame that began after these did.
                while (Volatile.Read(ref _frame) == frame && !_abandoned) _frameSignal.WaitOne();
            }
            return null;
        }

        public Exception? DeleteArchive()
        {
            try
            {
                File.Delete(ZipFilePath);
                return null;
            }
            catch (Exception ex)
            {
                return ex;
            }
        }

        public Exception? Open()
        {
            try
            {
                // What a killed unpack left half-written goes first.
                if (Directory.Exists(_work)) Directory.Delete(_work, recursive: true);
                _file = new FileStream(ZipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16);
                var layout = ZipLayout.Check(_file);
                _file.Position = 0;
                zipFile = new ZipArchive(_file, ZipArchiveMode.Read, leaveOpen: false);
                _entries = zipFile.Entries;
                if (_entries.Count != layout.Count)
                    throw new InvalidDataException($"The archive is refused before anything is unpacked: it lists {_entries.Count} entries where its directory holds {layout.Count}.");
                for (var i = 0; i < layout.Count; i++)
                {
                    if (_entries[i].Length != layout[i].Size || _entries[i].CompressedLength != layout[i].CompressedSize)
                        throw new InvalidDataException($"The archive is refused before anything is unpacked: the sizes of the entry '{_entries[i].FullName}' read two ways.");
                }
                Directory.CreateDirectory(_work);
                Count = 0;
                Max = _entries.Count;
                return null;
            }
            catch (Exception ex)
            {
                return ex;
            }
        }

        /// <summary>Writes file entries until ten more are written or the archive ends; the error, if any, is returned.</summary>
        public Exception? WriteStep()
        {
            StepCount = 0;
            try
            {
                while (_next < _entries.Count && !_abandoned)
                {
                    var entry = _entries[_next];
                    _next++;
                    if (!IsFile(entry)) continue;
                    Extract(entry);
                    Count++;
                    StepCount++;
                    if (Count % UnzipFilesPerStep == 0) break;
                }
                return null;
            }
            catch (Exception ex)
            {
                return ex;
            }
        }

        private static bool IsFile(ZipArchiveEntry entry) => entry.FullName.Length > 0 && !entry.FullName.EndsWith('/') && !entry.FullName.EndsWith('\\');

        private void Extract(ZipArchiveEntry entry)
        {
            var target = Target(entry.FullName);
            var folder = Path.GetDirectoryName(target)!;
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            // Written in the work folder and moved over the target: the package may still hold the old file open.
            var temp = Path.Combine(_work, (_next - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            try
            {
                // The reader does not check an entry's CRC-32: a damaged entry must not replace a good file.
                var crc = new Crc32();
                long length = 0;
                using (var input = entry.Open())
                using (var output = new FileStream(temp, new FileStreamOptions
                {
                    Mode = FileMode.Create,
                    Access = FileAccess.Write,
                    Share = FileShare.None,
                    BufferSize = 0,
                    PreallocationSize = entry.Length,
                }))
                {
                    _buffer ??= new byte[1 << 20];
                    int n;
                    while ((n = input.Read(_buffer, 0, _buffer.Length)) > 0)
                    {
                        crc.Append(_buffer.AsSpan(0, n));
                        length += n;
                        // More than the entry declares is damage: it is never written past its checked size.
                        if (length > entry.Length) break;
                        output.Write(_buffer, 0, n);
                    }
                }
                if (length != entry.Length || crc.GetCurrentHashAsUInt32() != entry.Crc32)
                    throw new InvalidDataException($"The archive entry '{entry.FullName}' is damaged (its size or CRC-32 does not match) and is not unpacked.");
                File.Move(temp, target, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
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

        /// <summary>The entry's place below the output folder; an absolute name or one that climbs out is refused.</summary>
        private string Target(string name)
        {
            if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\'))
                throw new InvalidDataException($"The archive entry '{name}' has an absolute name and is not unpacked.");
            var full = Path.GetFullPath(Path.Combine(_root, name));
            var prefix = Path.EndsInDirectorySeparator(_root) ? _root : _root + Path.DirectorySeparatorChar;
            if (!full.StartsWith(prefix, StringComparison.Ordinal) || full.Length == prefix.Length)
                throw new InvalidDataException($"The archive entry '{name}' lies outside the unpack folder and is not unpacked.");
            return full;
        }

        public void Dispose()
        {
            _frameSignal.Dispose();
            zipFile?.Dispose();
            zipFile = null;
            _file?.Dispose();
            _file = null;
            try
            {
                if (Directory.Exists(_work)) Directory.Delete(_work, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left for the next unpack, which clears it before it starts.
            }
        }
    }
}
