using System.Collections;
using System.Globalization;
using Engine;

public partial class NewUIUpdate
{
    private const string ZipFileName = "Game.zip";

    /// <summary>One call of the first-install path: the archive's address, the caller's callback and the sizes.</summary>
    internal sealed class ZipRequest
    {
        public string _Path = "";
        public Action<bool>? action;
        public ulong fileSize;
        public ulong LocalFileSize;
        public string fullPath = "";
    }

    /// <summary>
    /// Fetches the first-install archive at <paramref name="Path"/> after the player confirms, unpacks it
    /// into the package cache and reports the unpack result; a failed size query reports false.
    /// </summary>
    public void DowZIP(string Path, Action<bool> action)
    {
        txtTips.Owner.SetActive(false);
        m_lineObj.SetActive(true);
        StartRoutine(GetByte(Path, action));
    }

    private void DowZip(Action<bool> action) => DowZIP(GetHttpIp("") + "/" + ZipFileName, action);

    /// <summary>Asks the server for the archive's size and offers the download in the confirm dialog.</summary>
    private IEnumerator GetByte(string _Path, Action<bool>? action)
    {
        var request = new ZipRequest { _Path = _Path, action = action };
        using var head = WebRequest.Head(_Path);
        yield return head.Send();

        if (head.Result == WebRequestResult.Success)
        {
            request.fileSize = ulong.Parse(head.GetResponseHeader("Content-Length")!, NumberStyles.None, CultureInfo.InvariantCulture);
            request.fullPath = Path.Combine(App.PersistentDataPath, ZipFileName);
            request.LocalFileSize = File.Exists(request.fullPath) ? (ulong)new FileInfo(request.fullPath).Length : 0;
            if (request.LocalFileSize > request.fileSize)
            {
                // Longer than the archive on the server, so it is no partial copy of it: start afresh.
                File.Delete(request.fullPath);
                request.LocalFileSize = 0;
            }
            var str = request.fileSize == request.LocalFileSize
                ? "Found first resource update packag, confirm decompression?"
                : string.Format(CultureInfo.CurrentCulture, "Need to download the first resource update package\n File Size:{0}",
                    ByteConversion(request.fileSize - request.LocalFileSize));
            m_UIUpdateConfirm.InitConfirm(str, () => StartZipDownload(request), null);
            EngineLog.Info("File size: " + request.fileSize.ToString(CultureInfo.InvariantCulture) + " bytes");
        }
        else
        {
            EngineLog.Error("Error fetching file size: " + head.Error);
            action?.Invoke(false);
        }
    }

    /// <summary>The OK action: resumes the local copy from its length, up to the size the player confirmed and no further.</summary>
    private void StartZipDownload(ZipRequest request)
    {
        RoutineZip = StartRoutine(ResumableDownload.DownloadPatchSupportResume(request._Path, ZipFileName,
            received => OnZipProgress(request, received),
            ok => OnZipDownloaded(request, ok),
            maxFileLength: request.fileSize));
    }

    internal void OnZipProgress(ZipRequest request, ulong received)
    {
        var remaining = request.fileSize - request.LocalFileSize;
        // Nothing left to fetch, or a server that sends the whole archive again: the bar is full, not past it.
        var r = remaining == 0 ? 1f : Math.Min(1f, (float)received / (float)remaining);
        text1.Text = string.Format(CultureInfo.CurrentCulture, "Downloading: {0:F2}%", r * 100f);
        Cheng.FillAmount = r;
    }

    private void OnZipDownloaded(ZipRequest request, bool ok)
    {
        EngineLog.Info("压缩包下载结果：" + ok);
        if (ok)
        {
            text1.Text = "Decompressing resources";
            StartRoutine(Unzip(request.fullPath, GetSaveZipPath(), request.action));
        }
        else
        {
            StartRoutine(InitializeWLPackageBUG());
        }
    }
}
