using Engine;

public partial class NewDownloadManager
{
    /// <summary>One URL's transfer and every callback that asked for it.</summary>
    public class NewDownloader
    {
        // Several run at once: each keeps less unwritten data than a lone large download would.
        private const long WriteAhead = 8L * 1024 * 1024;

        private readonly string mLocalPath;
        private readonly string mTmpPath;
        private FileStream? mFileStream;
        private BackgroundFileWriter? mWriter;
        private string? mWriteError;
        private WebRequest? mRequest;
        private int mContentLength;
        private int mDownedLength;
        private DownFinishCallback? mFinishCallback;
        private DownLengthCallback? mLengthProgress;
        private DownProgressCallback? mRateProgress;
        private DownExceptionCallback? mExceptionCallback;

        public NewDownloader(string url, string? sUrl, string localPath)
        {
            Url = url;
            SUrl = sUrl;
            mLocalPath = localPath;
            mTmpPath = localPath + ".temp";
            TempKey = Path.GetFullPath(mTmpPath);
        }

        public string Url { get; }

        public string? SUrl { get; }

        /// <summary>The temporary file's full path: no two transfers may write it at once.</summary>
        internal string TempKey { get; }

        /// <summary>Set once the poll has retired this downloader.</summary>
        internal bool Retired { get; private set; }

        /// <summary>Called right before the failure callbacks, so a request made from one of them starts afresh.</summary>
        internal Action<NewDownloader>? Forgetting { get; set; }

        public void AddCallBack(DownFinishCallback? callback, DownLengthCallback? progress, DownProgressCallback? roteProgress, DownExceptionCallback? exception)
        {
            mFinishCallback += callback;
            mLengthProgress += progress;
            mRateProgress += roteProgress;
            mExceptionCallback += exception;
        }

        public void StartTransfer(string url)
        {
            var folder = Path.GetDirectoryName(mTmpPath);
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder!);
            if (File.Exists(mTmpPath)) File.Delete(mTmpPath);
            mFileStream = new FileStream(mTmpPath, FileMode.OpenOrCreate, FileAccess.ReadWrite);
            mDownedLength = (int)mFileStream.Length;
            mFileStream.Position = mDownedLength;
            mWriter = new BackgroundFileWriter(mFileStream, WriteAhead);
            mRequest = WebRequest.Get(url);
            mRequest.DisposeReceiverWithRequest = true;
            mRequest.Receiver = new DownloadCallBack(this);
            mRequest.Send();
        }

        /// <summary>Polls the transfer: true once it has finished, whether it succeeded or not.</summary>
        public bool Tick()
        {
            if (Retired) return true;
            if (mRequest is null) return false;
            if (mRequest.Result == WebRequestResult.ConnectionError || !string.IsNullOrEmpty(mRequest.Error) || mWriteError is not null)
            {
                CloseFile();
                File.Delete(mTmpPath);
                mRequest.Abort();
                mRequest.Dispose();
                ReportFailure();
                return true;
            }
            if (!mRequest.IsDone) return false;
            mRequest.Dispose();
            Retired = true;
            return true;
        }

        /// <summary>Aborts the transfer; the temporary file stays and no callback is called.</summary>
        public void OnDispose()
        {
            if (mRequest is not null)
            {
                mRequest.Abort();
                mRequest.Dispose();
            }
            CloseFile();
        }

        /// <summary>Closes the temporary file after its queued writes; a write error is kept for the poll to report.</summary>
        private void CloseFile()
        {
            if (mFileStream is null) return;
            try
            {
                mWriter!.Dispose();
            }
            catch (IOException e)
            {
                mWriteError ??= e.Message;
            }
            finally
            {
                mFileStream.Dispose();
                mFileStream = null;
                mWriter = null;
            }
        }

        internal void ReportFailure()
        {
            Retired = true;
            Forgetting?.Invoke(this);
            mExceptionCallback?.Invoke(Url);
        }

        protected bool ReceiveData(byte[] data, int dataLength)
        {
            if (data is null || data.Length == 0) return false;
            // No range is asked for: a part of the file must not be moved into place as the whole of it.
            if (mRequest is { ResponseCode: 206 } r && !IsWholeRange(r.GetResponseHeader("Content-Range"))) return false;
            try
            {
                mWriter!.Append(data, 0, dataLength);
            }
            catch (IOException e)
            {
                mWriteError ??= e.Message;
                throw;
            }
            mDownedLength += dataLength;
            try
            {
                mLengthProgress?.Invoke(mDownedLength, mContentLength);
                mRateProgress?.Invoke((float)mDownedLength / (float)mContentLength);
            }
            catch (Exception e)
            {
                throw new Exception($"Download progress callback failed!! Error: {e} Url: {Url} LocalPath: {mLocalPath}", e);
            }
            return true;
        }

        protected void ReceiveContentLength(int contentLength) => mContentLength = contentLength;

        /// <summary>Whether a "Content-Range" of the form "bytes first-last/complete" covers the whole file.</summary>
        internal static bool IsWholeRange(string? header) =>
            ContentRange.TryParse(header, out var range) && range.First == 0 && range.Complete == range.Last + 1;

        protected void CompleteContent()
        {
            CloseFile();
            if (mRequest!.ResponseCode >= 400 || mWriteError is not null) return;
            if (!File.Exists(mTmpPath))
                throw new Exception($"Download failed!! Error: Failed to generate file!! Url: {Url} LocalPath: {mLocalPath}");
            File.Move(mTmpPath, mLocalPath, overwrite: false);
            try
            {
                mFinishCallback?.Invoke(mLocalPath);
            }
            catch (Exception e)
            {
                throw new Exception($"Download callback failed!! Error: {e} Url: {Url} LocalPath: {mLocalPath}", e);
            }
        }

        /// <summary>Feeds the downloader from the request; each chunk comes in an array of its own.</summary>
        public class DownloadCallBack : BodyReceiver
        {
            private readonly NewDownloader downloader;

            public DownloadCallBack(NewDownloader _downloader) => downloader = _downloader;

            protected override bool ReceiveData(byte[] data, int dataLength) => downloader.ReceiveData(data, dataLength);

            protected override void ReceiveContentLength(int contentLength)
            {
                base.ReceiveContentLength(contentLength);
                downloader.mContentLength = contentLength;
            }

            protected override bool IsReadyForData => downloader.mWriter is null || !downloader.mWriter.IsFull;

            protected override bool IsSettled => downloader.mWriter is null || downloader.mWriter.IsIdle;

            protected override void CompleteContent()
            {
                base.CompleteContent();
                downloader.CompleteContent();
                Dispose();
            }
        }
    }
}
