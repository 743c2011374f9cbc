using Engine;

public partial class NewUIUpdate
{
    public UIUpdateConfirm m_UIUpdateConfirm = null!;
    public Label txtTips = null!;
    public Image Cheng = null!;
    public Label text1 = null!;
    public Label text2 = null!;
    public SoundSource? audioSource;
    public SceneObject m_lineObj = null!;
    public SceneObject m_sl = null!;
    public Button m_tcnB = null!;
    public Button m_krnB = null!;
    public Button m_fixbtn = null!;
    public Transform UIRoot = null!;
    public Button btnLine = null!;
    public UILine iLine = null!;
    public SceneObject eventSystem = null!;
    public SoundListener audioListener = null!;

    private bool lineB;
    private int lineCount;
    private float lineTime;

    // Set by the first-install path; the teardown stops it.
    internal RoutineHandle? RoutineZip;
    private bool zipSuccess;

    // One half-second real-time wait shared by every pause of the update flow.
    private static readonly WaitRealSeconds _realtimeWait0_5 = new(0.5f);
}
