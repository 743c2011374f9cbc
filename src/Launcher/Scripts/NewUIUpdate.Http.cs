using System.Collections;
using Engine;

public partial class NewUIUpdate
{
    /// <summary>
    /// A routine for the game code: one GET with a 3-second time-out; <paramref name="action"/> gets
    /// success and the body text (on failure, whatever text arrived). Nothing is sent until it runs.
    /// </summary>
    public IEnumerator HttpGetUrl(string url, Action<bool, string>? action)
    {
        var request = WebRequest.Get(url);
        try
        {
            request.Receiver = new KeepingReceiver();
            EngineLog.Info("http get :" + url);
            request.TimeoutSeconds = 3;
            yield return request.Send();

            EngineLog.Info(request.Result.ToString());
            var ok = request.Result == WebRequestResult.Success;
            if (!ok) EngineLog.Info("http get error:" + url);
            var text = request.Receiver.Text ?? "";
            request.Dispose();
            action?.Invoke(ok, text);
        }
        finally
        {
            request.Dispose();
        }
    }
}
