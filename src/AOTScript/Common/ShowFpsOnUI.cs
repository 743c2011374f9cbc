using Engine;

/// <summary>
/// Shows the frame rate in a label, updated every half second of frame time: the mean over the interval
/// of each frame's own rate times the time scale.
/// </summary>
public class ShowFpsOnUI : GameComponent
{
    public Label? m_Text;

    private readonly float updateInterval = 0.5f;
    private float accum;
    private int frames;
    private float timeLeft;

    public override void OnStart() => timeLeft = updateInterval;

    public override void OnUpdate()
    {
        timeLeft -= GameTime.DeltaTime;
        accum += GameTime.TimeScale / GameTime.DeltaTime;
        ++frames;
        if (timeLeft <= 0f)
        {
            m_Text!.Text = string.Format("FPS: {0:F2} ", accum / frames);
            timeLeft = updateInterval;
            accum = 0f;
            frames = 0;
        }
    }
}
