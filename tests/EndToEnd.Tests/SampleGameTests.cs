/*
 * Plays the sample game without a window: the constructor instantiates its main screen from the
 * prefab file, and the tests click buttons and tiles and step frames through the HeadlessWorld.
 * Round-over events are gathered in a list, so a test can check what the game shares when a round
 * ends. Damaged saves and the rule for player names are tested directly, without playing.
 */
using Engine;
using HotUpdate;
using Testing;

namespace EndToEnd.Tests;

/// <summary>The sample game's own screen and rules, headless on the real frame loop.</summary>
public sealed class SampleGameTests : IDisposable
{
    private static readonly string Screen = Path.Combine(AppContext.BaseDirectory, "SampleGame", "MainScreen.prefab.json");

    private readonly HeadlessWorld _world = new();
    private readonly List<object?> _rounds = new();
    private readonly LightCatcher _game;

    public SampleGameTests()
    {
        AOTEventMgr.AddListener(GameEvents.RoundOver, _rounds.Add);
        var root = EngineObject.Instantiate(SceneTemplate.FromFile(Screen, "MainScreen"));
        _game = root.GetComponent<LightCatcher>()!;
        _world.Frame();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ALitTileScoresAndADimOneDoesNot()
    {
        _game.StartButton.Click();
        _world.Frame();
        Assert.True(_game.Playing);
        var lit = _game.LitTile;
        Assert.InRange(lit, 0, 8);

        // The remainder keeps the neighbour on the board: when tile 8 is lit, tile 0 is the dim
        // one.
        _game.Tiles[(lit + 1) % 9].Click();
        Assert.Equal(0, _game.CurrentScore);
        _game.Tiles[lit].Click();
        Assert.Equal(1, _game.CurrentScore);
        Assert.Equal("Score 1", _game.Score.Text);
        // No frame has run since the click, so the light must move within the click itself.
        Assert.NotEqual(lit, _game.LitTile);
    }

    [Fact]
    public void ARoundEndsAfterItsTimeKeepingTheBestAndSharingARecord()
    {
        _game.StartButton.Click();
        // LitTile is read again for each click because a hit moves the light; three hits give the
        // 3 expected below.
        for (var i = 0; i < 3; i++) _game.Tiles[_game.LitTile].Click();
        Assert.True(_world.RunUntil(() => !_game.Playing, (int)(LightCatcher.RoundSeconds * 60) + 30));

        Assert.Equal(3, Settings.GetInt(LightCatcher.BestKey));
        Assert.Equal([3], SaveFile.Load().Rounds);
        var record = Assert.IsType<RoundRecord>(Assert.Single(_rounds));
        var back = RoundRecord.FromShareCode(record.ShareCode());
        Assert.Equal((3L, 3L, 1L), (back.score, back.best, back.round));
        Assert.Equal(-1, _game.LitTile);
        Assert.True(_game.StartButton.Interactable);
    }

    [Fact]
    public void ADamagedSaveIsDroppedForAFreshOne()
    {
        SaveFile.Save(new SaveData { Name = "Ann", Rounds = [4, 5] });
        Assert.Equal("Ann", SaveFile.Load().Name);
        // One appended space is damage enough: Load then gives the default rounds and an empty
        // name.
        File.AppendAllText(SaveFile.PathOf, " ");
        Assert.Equal(new SaveData().Rounds, SaveFile.Load().Rounds);
        Assert.Equal("", SaveFile.Load().Name);
    }

    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("Player_2-b", "Player_2-b")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("Ann/../x", null)]
    [InlineData("seventeen chars!!", null)]
    public void NamesKeepTheRule(string input, string? expected) => Assert.Equal(expected, PlayerName.Clean(input));
}
