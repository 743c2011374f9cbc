/*
 * Runs timed rounds of tapping the lit tile and keeps their results. StartRound starts two
 * drivers: a scheduler that moves the light at a fixed interval, and a routine that drains the
 * time bar and calls EndRound. A correct Tap moves the light too, through the same LightNext.
 * Playing and _lit decide which taps count, and EndRound resets both, stores the results and
 * broadcasts them.
 */
using System.Collections;
using Engine;

namespace HotUpdate;

/// <summary>
/// The game: one of nine tiles lights up at a time; tap it before it moves on. A round lasts
/// <see cref="RoundSeconds"/>; the best score is kept in the settings.
/// </summary>
public sealed class LightCatcher : GameComponent
{
    public const float RoundSeconds = 20f;
    public const float LightSeconds = 0.8f;
    public const string BestKey = "HotUpdate.Best";

    private static readonly Color Dim = Color.FromHex("#24324A");
    private static readonly Color Lit = Color.FromHex("#F2C14E");

    public Button[] Tiles = [];
    public Button StartButton = null!;
    public Label StartText = null!;
    public Label Score = null!;
    public Label Best = null!;
    public Image TimeBar = null!;
    public TextInput NameInput = null!;

    private readonly Random _random = new();
    private Scheduler? _lights;
    private RoutineHandle? _timer;
    /// <summary>
    /// Index of the lit tile, or -1 when none is lit.
    /// </summary>
    private int _lit = -1;
    private int _score;
    private SaveData _save = new();

    public bool Playing { get; private set; }

    public int LitTile => _lit;

    public int CurrentScore => _score;

    public override void OnCreate()
    {
        StartButton.OnClick.RemoveAllListeners();
        StartButton.OnClick.AddListener(StartRound);
        for (var i = 0; i < Tiles.Length; i++)
        {
            // The handlers need a copy each: a for loop has one shared variable, which would be
            // Tiles.Length by the time of a tap.
            var index = i;
            Tiles[i].OnClick.RemoveAllListeners();
            Tiles[i].OnClick.AddListener(() => Tap(index));
        }
        _save = SaveFile.Load();
        NameInput.Text = _save.Name;
        NameInput.OnSubmit.RemoveAllListeners();
        NameInput.OnSubmit.AddListener(Rename);
        ShowBest();
        Score.Text = "Score 0";
        TimeBar.FillAmount = 1f;
        Light(-1);
    }

    public void StartRound()
    {
        // A second start during a round would leave two schedulers and two timers running.
        if (Playing) return;
        Playing = true;
        _score = 0;
        Score.Text = "Score 0";
        StartText.Text = "Go!";
        StartButton.Interactable = false;
        _lights = Scheduler.Get(this, -1, LightSeconds, LightNext).StartScheduler();
        // Lights the first tile right away instead of relying on the scheduler's first call.
        LightNext();
        _timer = RoutineMgr.Instance?.StartRoutine(EWorkType.Geming, RoundTimer());
        AOTEventMgr.BroadcastMessage(GameEvents.RoundStarted);
    }

    public void Tap(int index)
    {
        if (!Playing || index != _lit) return;
        _score++;
        Score.Text = "Score " + _score;
        // Moving on at once makes a quick second tap on the same tile miss. The scheduler is not
        // restarted, so the new tile may stay lit for less than LightSeconds.
        LightNext();
    }

    private IEnumerator RoundTimer()
    {
        var start = GameTime.Time;
        while (GameTime.Time - start < RoundSeconds)
        {
            // Falls from 1 to 0 over the round: 5 of 20 seconds gives 0.75. EndRound sets the
            // exact 0.
            TimeBar.FillAmount = 1f - (GameTime.Time - start) / RoundSeconds;
            yield return null;
        }
        EndRound();
    }

    private void EndRound()
    {
        Playing = false;
        _lights?.StopScheduler();
        _lights = null;
        _timer = null;
        TimeBar.FillAmount = 0f;
        Light(-1);
        // The best score is stored before ShowBest and the record read it back, so both include
        // this round.
        if (_score > Settings.GetInt(BestKey)) Settings.SetInt(BestKey, _score);
        _save.Rounds.Add(_score);
        // Drops the oldest scores from the front; with 11 entries and a limit of 10, one goes.
        if (_save.Rounds.Count > SaveData.MaxRounds) _save.Rounds.RemoveRange(0, _save.Rounds.Count - SaveData.MaxRounds);
        SaveFile.Save(_save);
        ShowBest();
        StartText.Text = "Play again";
        StartButton.Interactable = true;
        var record = new RoundRecord { score = _score, best = Settings.GetInt(BestKey), round = _save.Rounds.Count };
        AOTEventMgr.BroadcastMessage(GameEvents.RoundOver, record);
    }

    private void LightNext()
    {
        // Picking a different tile takes at least two; a single one would yield index 1, out of
        // range.
        if (Tiles.Length < 2) return;
        var next = _random.Next(Tiles.Length - 1);
        // Skips the lit tile without drawing again: with nine tiles and tile 4 lit, the draw is 0
        // to 7, where 3 stays 3, 4 becomes 5 and 7 becomes 8.
        Light(next >= _lit && _lit >= 0 ? next + 1 : next);
    }

    private void Light(int index)
    {
        // An index of -1 matches no tile, so it dims them all.
        _lit = index;
        for (var i = 0; i < Tiles.Length; i++)
        {
            var image = Tiles[i].GetComponent<Image>();
            if (image) image.Color = i == index ? Lit : Dim;
        }
    }

    /// <summary>Takes a new name when it keeps the rule; otherwise the field shows the kept one again.</summary>
    public void Rename(string text)
    {
        var name = PlayerName.Clean(text);
        if (name is not null)
        {
            _save.Name = name;
            SaveFile.Save(_save);
        }
        NameInput.Text = _save.Name;
        ShowBest();
    }

    private void ShowBest()
    {
        var who = _save.Name.Length > 0 ? _save.Name : PlayerName.Default;
        // Newest score last, for example "Last 7 · 9 · 12"; left out before the first round.
        var last = _save.Rounds.Count == 0 ? "" : "   Last " + string.Join(" · ", _save.Rounds.TakeLast(3));
        Best.Text = $"{who}: best {Settings.GetInt(BestKey)}{last}";
    }

    public override void OnDestroyed()
    {
        // Both drivers call back into this component, so they stop with it. A round cut short here
        // is neither saved nor announced.
        _lights?.StopScheduler();
        if (_timer is not null) RoutineMgr.Instance?.StopRoutine(EWorkType.Geming, _timer);
    }
}
