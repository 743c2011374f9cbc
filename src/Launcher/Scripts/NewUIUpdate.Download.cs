using System.Collections;
using System.Globalization;
using Engine;
using Packages;

public partial class NewUIUpdate
{
    private const int DownloadingMaxNum = 16;
    private const int FailedTryAgain = 3;
    private const int DownloadTimeoutSeconds = 180;

    /// <summary>After the manifest update: a downloader for what the cache lacks, then the confirmation or the game.</summary>
    private IEnumerator CreateDownloader()
    {
        yield return _realtimeWait0_5;

        Cheng.FillAmount = 0.6f;
        var pkg = PackageSystem.GetPackage(DefaultPackageName);
        var downloader = pkg.CreateDownloader(DownloadingMaxNum, FailedTryAgain, DownloadTimeoutSeconds);
        PackageSystem.SetDefaultPackage(pkg);
        Cheng.FillAmount = 1f;
        if (downloader.FileCount != 0)
        {
            txtTips.Text = "Downloading...";
            CanDown(downloader);
        }
        else
        {
            txtTips.Text = "Getting ready to play...";
            EngineLog.Info("Not found any download files !");
            EnterGame();
        }
    }

    /// <summary>Asks the player to confirm the download size; OK starts the download, closing the dialog quits.</summary>
    public void CanDown(ResourceDownloader downloader)
    {
        txtTips.Owner.SetActive(false);
        _ = getLan();
        var str = string.Format(CultureInfo.CurrentCulture, "Updated resources need to be downloaded: {0}", ByteConversion(downloader.ByteTotal));
        m_UIUpdateConfirm.InitConfirm(str, () => StartRoutine(OnDown(downloader)), null);
    }

    /// <summary>Downloads with the progress bar and enters the game when every file has arrived.</summary>
    public IEnumerator OnDown(ResourceDownloader downloader)
    {
        m_lineObj.SetActive(true);
        Cheng.FillAmount = 0f;
        downloader.OnError = OnDownloadErrorFunction;
        downloader.OnProgress = OnDownloadProgressUpdateFunction;
        downloader.OnFinish = OnDownloadOverFunction;
        downloader.OnFileBegin = OnStartDownloadFileFunction;
        downloader.BeginDownload();
        yield return downloader;

        if (downloader.Status == OperationStatus.Succeeded) EnterGame();
    }

    private void OnDownloadErrorFunction(DownloadErrorNotice data) => EngineLog.Error(data.Error);

    internal void OnDownloadProgressUpdateFunction(DownloadProgressNotice data)
    {
        text1.SetText("Downloading: {0:0.00}% ({1}/{2})", data.Progress * 100f, data.FilesDone, data.FileCount);
        Cheng.FillAmount = data.Progress;
    }

    private void OnDownloadOverFunction(DownloadFinishNotice data)
    {
    }

    private void OnStartDownloadFileFunction(DownloadFileBeginNotice data)
    {
    }

    /// <summary>Hands over to the game-code loader and switches the screen's sound and input off.</summary>
    public void EnterGame()
    {
        txtTips.Text = "The game is loading. Please hold on.";
        package = PackageSystem.FindPackage(DefaultPackageName);
        m_lineObj.SetActive(false);
        text1.Owner.SetActive(false);
        text2.Owner.SetActive(false);
        StartRoutine(LoadAotDll());
        audioListener.Enabled = false;
        eventSystem.SetActive(false);
    }
}
