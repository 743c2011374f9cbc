using System.Collections;
using System.Globalization;
using Engine;

/// <summary>Fetches one file into the persistent data folder, resuming a partial local copy.</summary>
public class ResumableDownload
{
    /// <summary>
    /// A routine: asks for the bytes from the local copy's length on and appends them. <paramref name="onProgress"/>
    /// gets the bytes written in this transfer after every chunk; <paramref name="Success"/> is called once at the end
    /// (a 416 reply counts as complete). Stopping the routine early releases the request and calls nothing.
    /// </summary>
    public static IEnumerator DownloadPatchSupportResume(string fileUrl, string fileName, Action<ulong>? onProgress, Action<bool>? Success) =>
        DownloadPatchSupportResume(fileUrl, fileName, onProgress, Success, maxFileLength: null);

    /// <summary>The same, with the file bounded to <paramref name="maxFileLength"/> bytes: a longer reply fails the download.</summary>
    internal static IEnumerator DownloadPatchSupportResume(string fileUrl, string fileName, Action<ulong>? onProgress, Action<bool>? Success, ulong? maxFileLength)
    {
        var path = Path.Combine(App.PersistentDataPath, fileName);
        var request = WebRequest.Get(fileUrl);
        FileRangeReceiver? receiver = null;
        var judged = false;
        try
        {
            receiver = new FileRangeReceiver(path, request) { MaxFileLength = maxFileLength };
            request.Receiver = receiver;
            if (onProgress is not null) receiver.DownloadedSizeUpdateEvent += onProgress;
            EngineLog.Info("[Download] " + nameof(WebRequest.Send) + " start");
            yield return request.Send();

            judged = true;
            EngineLog.Info("[Download] " + nameof(WebRequest.Send) + string.Format(CultureInfo.InvariantCulture, " done {0} {1}", request.IsDone, request.Error ?? ""));
            if (request.Result == WebRequestResult.ProtocolError)
            {
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Download] isHttpError true: {0}", request.ResponseCode));
                if (request.ResponseCode == 416)
                {
                    EngineLog.Info("这里表示没有下载");
                    Success?.Invoke(true);
                }
                else
                {
                    Success?.Invoke(false);
                }
            }
            else if (string.IsNullOrEmpty(request.Error) && receiver.WriteError is null)
            {
                EngineLog.Info("下载成功");
                Success?.Invoke(true);
            }
            else
            {
                EngineLog.Info("[Download] isNetworkError true: " + (request.Error ?? receiver.WriteError));
                Success?.Invoke(false);
                EngineLog.Info("下载失败");
            }
            receiver.ManualDispose();
        }
        finally
        {
            // Stopped before the reply: close the file now rather than whenever the receiver is collected.
            if (!judged) receiver?.ManualDispose();
            request.Dispose();
        }
    }
}
