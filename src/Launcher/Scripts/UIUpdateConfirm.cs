/*
 * Asks one question at a time: InitConfirm stores the text and both actions and opens the window
 * that OnCreate hid. A click closes the window, runs its own action and clears it; the close
 * button then quits the application, even when it has no action.
 */
using Engine;

/// <summary>The launcher's confirm dialog: a question, OK and an optional close that also quits the application.</summary>
public class UIUpdateConfirm : GameComponent
{
    public SceneObject m_comfirmWin = null!;
    public Label? m_confirmString;
    public Button? m_comfirmCancle;
    public Button m_comfirmOk = null!;

    private Action? m_okAction;
    private Action? m_cancleAction;

    public override void OnCreate()
    {
        m_comfirmWin.SetActive(false);
        if (m_comfirmCancle) m_comfirmCancle.OnClick.AddListener(OnClickClose);
        m_comfirmOk.OnClick.AddListener(OnClickOk);
    }

    /// <summary>
    /// Replaces both stored actions; with null, the click runs nothing but still closes the window.
    /// </summary>
    public void InitConfirm(string str, Action? okAction, Action? cancleAction)
    {
        m_comfirmWin.SetActive(true);
        m_okAction = okAction;
        m_cancleAction = cancleAction;
        if (m_confirmString) m_confirmString.Text = str;
    }

    public void OnClickOk()
    {
        m_comfirmWin.SetActive(false);
        m_okAction?.Invoke();
        m_okAction = null;
    }

    public void OnClickClose()
    {
        m_comfirmWin.SetActive(false);
        m_cancleAction?.Invoke();
        m_cancleAction = null;
        App.Quit();
    }
}
