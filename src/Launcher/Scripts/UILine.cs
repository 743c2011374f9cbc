using System.Globalization;
using Engine;

/// <summary>The hidden server-line panel: after the access code, stores the chosen line under "Xianlu" and quits.</summary>
public class UILine : GameComponent
{
    public Button btnClose = null!;
    public TextInput inputField = null!;
    public Button btnGuoFu = null!;
    public Button btnYuan = null!;
    public Label txt = null!;

    public override void OnCreate()
    {
        btnClose.OnClick.RemoveAllListeners();
        btnClose.OnClick.AddListener(OnCloseClick);
        btnGuoFu.OnClick.RemoveAllListeners();
        btnYuan.OnClick.RemoveAllListeners();
        btnGuoFu.OnClick.AddListener(OnGuoFuClick);
        btnYuan.OnClick.AddListener(OnYuanClick);
    }

    private void OnCloseClick() => Owner.SetActive(false);

    private void OnGuoFuClick() => ChooseLine(1);

    private void OnYuanClick() => ChooseLine(0);

    private void ChooseLine(int line)
    {
        // A text that is no whole number throws here; the click processing logs it and nothing else happens.
        // The parser's own message quotes the typed text, which is nearly the code: the log gets none of it.
        int code;
        try
        {
            code = int.Parse(inputField.Text, NumberStyles.Integer, CultureInfo.CurrentCulture);
        }
        catch (FormatException)
        {
            throw new FormatException("The typed access code is not a whole number.");
        }
        catch (OverflowException)
        {
            throw new OverflowException("The typed access code is outside the signed 32-bit range.");
        }
        if (code != LauncherConfig.Current.LineAccessCode)
        {
            txt.Text = "passwd wrong";
            return;
        }
        Settings.SetInt("Xianlu", line);
        App.Quit();
    }
}
