using System.Numerics;
using com.brenlo.sdk;
using Splashfield.Game.Bonus;
using Splashfield.Game.Progression;
using Splashfield.Game.State;
using Splashfield.Platform;

namespace Splashfield.Game.Tests;

/// <summary>The bonus countdown running out around the end of a bonus level, in the real game scene.</summary>
[Collection("Engine")]
public sealed class BonusTimeUpTests : IDisposable
{
    private readonly GameTestHost _f = new(buildGame: true);
    private readonly List<(string Name, Dictionary<string, object>? Data)> _events = [];
    private readonly List<bool> _completed = [];
    private readonly Action<bool> _onCompleted;

    public BonusTimeUpTests()
    {
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED, BrenloSDK.NO_FILTER_KEY, (Action<object>)(o =>
        {
            if (o is Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?> t) _events.Add((t.Item1, t.Item2));
        }));
        _onCompleted = _completed.Add;
        LevelManager.OnLevelCompleted += _onCompleted;
    }

    public void Dispose()
    {
        LevelManager.OnLevelCompleted -= _onCompleted;
        _f.Dispose();
    }

    private LevelManager Loop => _f.Game.LevelManager;

    private float SecondsLeft => _f.Screens.Of("SetBonusTimer").Select(a => (float)a[0]!).DefaultIfEmpty(float.MaxValue).Last();

    /// <summary>
    /// A bonus run under way: the character has grown, the player has moved, the countdown runs.
    /// Unless <paramref name="takeBalls"/>, the test places the balls itself and the character takes none.
    /// </summary>
    private void StartBonusRun(bool takeBalls)
    {
        _f.Host.Step(30);
        Loop.BonusLevelManager.IsBonusLevelPlaying = true; // as if the fifth normal completion had just switched it on
        Loop.ResetCurrentLevel();
        _f.Host.StepSeconds(1f);
        Assert.Equal(Player.Character.BonusRadius, _f.Game.Character.OuterRadius); // grown
        if (!takeBalls) _f.Game.Character.outerRadius = 0f;
        _f.FirstMove();
        Assert.Equal(GameState.Game, _f.Game.GameManager.GameState);
        HoldCharacter(_f.Game.Character.StartPos);
    }


    private void HoldCharacter(Vector3 at)
    {
        var body = _f.Game.Character.Body!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.MovePosition(at with { Y = body.Position.Y });
    }

    private void PlayUntilSecondsLeft(float seconds)
    {
        for (var i = 0; i < 3000 && SecondsLeft > seconds + 1e-4f; i++) _f.Host.Step();
        Assert.InRange(SecondsLeft, seconds - 0.021f, seconds + 1e-4f);
    }

    [Theory]
    [InlineData(0.7f)]  // time runs out while the last balls fly and the picture fills
    [InlineData(0.3f)]  // after the last splashes opened, just before the level ends
    [InlineData(0.02f)] // in the very frame the last ball goes
    public void A_bonus_level_cleared_as_time_runs_out_counts_as_cleared_then_the_run_ends(float secondsLeft)
    {
        StartBonusRun(takeBalls: false);
        var bonus = Loop.BonusLevelManager;
        PlayUntilSecondsLeft(secondsLeft);
        var cleared = Loop.CurrentLevelData!;
        var level = _f.Game.Level;
        Assert.Empty(_f.Game.Character.Carried);
        level.PlaceCollectibles(level.All().Where(c => !c.IsReturned).ToList());
        _f.Host.StepSeconds(3f);

        // The level counted as a cleared bonus level: its quest step, its event, out of the cycle.
        Assert.Equal([true], _completed);
        Assert.Equal(1, BonusLevelManager.BonusLevelProgressCounter);
        var complete = Assert.Single(_events, e => e.Name == "GD_LevelComplete");
        Assert.Equal("B" + cleared.Index, complete.Data!["LevelTag"]);
        Assert.DoesNotContain(cleared.Index, bonus.nonPlayedIndices);
        Assert.NotEqual(cleared.Index, bonus.currentBonusLevelIndex);
        // Then the run ended, once, behind the end screen alone, over the next bonus level.
        Assert.False(bonus.IsBonusLevelPlaying);
        Assert.Equal(GameState.UI, _f.Game.GameManager.GameState);
        Assert.Single(_f.Screens.Of("OpenEndScreen"));
        Assert.Empty(_f.Screens.Of("OpenLevelCompletedScreen"));
        Assert.True(Loop.CurrentLevelData!.CanBonusLevel);
        Assert.Equal(0, DataManager.GameLevel);
        Assert.Equal(0, DataManager.CurrentLevelIndex);
        Assert.Equal(1, DataManager.BonusLevel);
        Assert.DoesNotContain(_f.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_character_still_coasting_after_the_run_ended_delivers_nothing()
    {
        StartBonusRun(takeBalls: true);
        var character = _f.Game.Character;
        var level = _f.Game.Level;
        // Pick some balls up, and stay short of the paint line while time runs out.
        // Some bonus levels show their balls only after a delay.
        for (var i = 0; i < 500 && !level.All().Any(c => !c.IsReturned && c.Node.ActiveSelf); i++) _f.Host.Step();
        var ball = level.All().First(c => !c.IsReturned && c.Node.ActiveSelf);
        for (var i = 0; i < 40 && character.Carried.Count == 0; i++)
        {
            HoldCharacter(ball.Transform.Position);
            _f.Host.Step();
        }
        Assert.NotEmpty(character.Carried);
        HoldCharacter(new Vector3(0f, 0f, 0f));
        PlayUntilSecondsLeft(0f);
        _f.Host.Step(2);
        Assert.Equal(GameState.UI, _f.Game.GameManager.GameState);
        var carried = character.Carried.Count;

        // The end screen is up; the character drifts over the line with its load.
        HoldCharacter(new Vector3(0f, 0f, Field.PlayField.ZPos + 1f));
        _f.Host.Step(5);
        Assert.Equal(carried, character.Carried.Count);
        Assert.Equal(0, _f.Game.Placer.CollectedCount);
        Assert.Empty(_f.Screens.Of("SetCurrentStep"));
        _f.Host.StepSeconds(2f);
        Assert.Empty(_completed);
        Assert.Empty(_f.Screens.Of("OpenLevelCompletedScreen"));
    }
}
