using System.Numerics;
using com.brenlo.sdk;
using Splashfield.Game.State;
using Splashfield.Platform;

namespace Splashfield.Game.Tests;

/// <summary>
/// What the publisher layer's level tracking reports while the real game plays: its analytics
/// router, level tracking, game-progress provider and touch tracking started beside the game scene.
/// </summary>
[Collection("Engine")]
public sealed class LevelTrackingInPlayTests : IDisposable
{
    // The bonus levels are drawn from the run's seed, so every process plays the same run.
    private readonly GameTestHost _f = new(buildGame: true, beforeStart: () => Splashfield.Platform.Replay.RunSeeds.Begin(5, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
    private readonly List<(string Name, Dictionary<string, object> Data)> _routed = [];

    public LevelTrackingInPlayTests()
    {
        SdkModules.Start("com.brenlo.sdk.BrenloAnalytics", "com.brenlo.sdk.BrenloLevelTracking", "com.brenlo.sdk.InGameAnalyticsProvider",
            "com.brenlo.sdk.utilities.instanced.TouchTrackingUtility");
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS, o =>
        {
            if (o is Tuple<string, Dictionary<string, object>> t) _routed.Add((t.Item1, t.Item2));
        });
    }

    public void Dispose() => _f.Dispose();

    private void ClearLevel()
    {
        var level = _f.Game.Level;
        level.PlaceCollectibles(level.All().Where(c => !c.IsReturned && !c.Grabbed).ToList());
        _f.Host.StepSeconds(1.2f);
    }

    // A level with many balls takes longer to place and end than one with few: the next level is read
    // once it has started, not after a fixed time.
    private void ClearAndWaitForTheNextStart()
    {
        var starts = 0;
        void Started(bool bonus) => starts++;
        Splashfield.Game.Progression.LevelManager.OnLevelStart += Started;
        ClearLevel();
        for (var i = 0; i < 900 && starts == 0; i++) _f.Host.Step();
        Splashfield.Game.Progression.LevelManager.OnLevelStart -= Started;
    }

    /// <summary>The level events in order: S for a start, C for a completion, with the level's tag when it has one.</summary>
    private List<string> LevelEvents() => _routed
        .Where(e => e.Name is "SDK_LevelStart" or "SDK_LevelComplete")
        .Select(e => (e.Name == "SDK_LevelStart" ? "S" : "C") + (e.Data.TryGetValue("LevelTag", out var tag) ? ":" + tag : ""))
        .ToList();

    private void AssertNoErrorLine() =>
        Assert.DoesNotContain(_f.Logs, l => l.Type is LogType.Error or LogType.Exception);

    [Fact]
    public void A_retried_level_is_tracked_once_from_its_start_to_its_completion()
    {
        _f.Host.Step(30);
        _f.Game.Character.outerRadius = 0f; // the test places the balls itself
        _f.FirstMove();
        _f.Game.LevelManager.ResetCurrentLevel(); // the game screen's retry button
        _f.Host.Step(30);
        _f.Game.Character.outerRadius = 0f;
        _f.FirstMove();
        ClearLevel();
        _f.Host.StepSeconds(2.5f); // the next level starts two seconds after the end

        Assert.Equal(["S", "C", "S"], LevelEvents());
        Assert.Single(_routed, e => e.Name == "SDK_LevelFirstTouch");
        AssertNoErrorLine();
    }

    [Fact]
    public void Bonus_levels_are_tracked_under_their_own_tag_and_the_one_left_at_time_up_ends_with_the_run()
    {
        _f.Host.Step(30);
        var lm = _f.Game.LevelManager;
        var bonus = lm.BonusLevelManager;
        bonus.bonusLevelCounter = GameSetting.BonusInterval - 1; // this completion is the fifth
        _f.Game.Character.outerRadius = 0f;
        _f.FirstMove();
        ClearLevel();
        _f.Host.StepSeconds(2.5f); // the next level starts two seconds after the end
        Assert.True(lm.IsBonusLevelPlaying);
        Assert.True(lm.CurrentLevelData!.CanBonusLevel);

        _f.Host.StepSeconds(1f); // the character grows into the bonus size
        // Before the move: a bonus-sized character sweeps up whatever lies near it, and what it carries
        // is not the test's to place, so the level would wait for it.
        _f.Game.Character.outerRadius = 0f;
        _f.FirstMove();
        // Each bonus level is noted as it starts, so what was played does not depend on how long a level
        // takes to end.
        var played = new List<int> { lm.CurrentLevelData!.Index };
        void Started(bool isBonus)
        {
            if (isBonus) played.Add(lm.CurrentLevelData!.Index);
        }
        Splashfield.Game.Progression.LevelManager.OnLevelStart += Started;
        for (var i = 0; i < 6; i++) ClearAndWaitForTheNextStart();
        Splashfield.Game.Progression.LevelManager.OnLevelStart -= Started;
        var unfinished = played[^1];
        played.RemoveAt(played.Count - 1);
        _f.Host.StepSeconds(30f);
        Assert.Equal(GameState.UI, _f.Game.GameManager.GameState);
        lm.ResetCurrentLevel(); // the end screen's no-thanks button
        _f.Host.Step(30);

        string[] bonusTags = [.. played.Select(i => "B" + i), "B" + unfinished];
        Assert.Equal(["S", "C", .. bonusTags.SelectMany(t => new[] { "S:" + t, "C:" + t }), "S"], LevelEvents());
        // The tags are those of the bonus levels' own completion events.
        Assert.Equal(bonusTags[..6], _routed.Where(e => e.Name == "GD_LevelComplete").Select(e => e.Data["LevelTag"]));
        // The level number stays the player's: one normal level completed, the next one to play.
        Assert.All(_routed.Where(e => e.Name == "SDK_LevelComplete").Skip(1), e => Assert.Equal(2, e.Data["LevelIndex"]));
        // Every bonus level is played once before any comes back; then the cycle starts again.
        Assert.Equal(5, played.Take(5).Distinct().Count());
        Assert.Contains(played[5], played.Take(5));
        AssertNoErrorLine();
    }
}

/// <summary>Runs the start-up entries of the named publisher-layer modules, phase by phase, on the running engine.</summary>
internal static class SdkModules
{
    public static void Start(params string[] typeNames)
    {
        var wanted = new HashSet<string>(typeNames);
        foreach (var (_, method) in Startup.Discover([typeof(BrenloSDK).Assembly]))
            if (wanted.Contains(method.DeclaringType!.FullName!)) method.Invoke(null, null);
    }
}
