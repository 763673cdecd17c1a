using System.Numerics;
using Splashfield.Game.Autoplay;
using Splashfield.Game.Bonus;
using Splashfield.Game.Field;
using Splashfield.Game.Progression;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Physics;

namespace Splashfield.Game.Tests.Autoplay;

/// <summary>The bot plays the real game scene with its screens on the headless host, through touches only.</summary>
[Collection("Engine")]
public sealed class AutoplayBotTests : IDisposable
{
    private GameTestHost? _f;

    private GameTestHost Start(int? currentLevelIndex = null, bool withScreens = true, bool seeded = false)
    {
        if (withScreens) UiScene.Register();
        _f = new GameTestHost(buildGame: true, beforeStart: () =>
        {
            AutoplaySettings.Enabled = true;
            AutoplaySettings.Seed = 5;
            // The whole run repeats (ball placement, the character, the skins), not only the bot's moves.
            if (seeded) Splashfield.Platform.Replay.RunSeeds.Begin(5, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        });
        // The first level starts on the first frame, from the stored order index.
        if (currentLevelIndex is { } i) DataManager.CurrentLevelIndex = i;
        AutoplayBot.Attach();
        return _f;
    }

    public void Dispose()
    {
        _f?.Dispose();
        StaticState.ResetAll();
    }

    private static float StepUntil(HeadlessHost host, Func<bool> done, float limitSeconds)
    {
        var seconds = 0f;
        while (!done() && seconds < limitSeconds)
        {
            host.StepSeconds(0.5f);
            seconds += 0.5f;
        }
        return seconds;
    }

    [Fact]
    public void The_bot_clears_the_first_levels_with_the_screens_up_and_the_stored_level_advances()
    {
        var f = Start();
        var seconds = StepUntil(f.Host, () => DataManager.GameLevel >= 2, 240f);
        var bot = AutoplayBot.Instance!;
        Assert.True(DataManager.GameLevel >= 2,
            $"stored level {DataManager.GameLevel} after {seconds} s; placed {f.Game.LevelManager.CollectedCount} of {f.Game.Level.TotalCollectibleCount}, {bot.Deliveries} deliveries; {bot.Describe()}");
        Assert.Equal(2, bot.CompletedLevels);
        // The level number is shown from the stored progress on the next start screen.
        Assert.Equal(2, DataManager.CurrentLevelIndex);
        var faults = f.Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Now_and_then_the_bot_looks_at_the_skins_and_comes_back_to_play()
    {
        var f = Start();
        StepUntil(f.Host, () => AutoplayBot.Instance is { SkinScreenVisits: > 0 }, 240f);
        var bot = AutoplayBot.Instance!;
        Assert.True(bot.SkinScreenVisits >= 1);
        var levelBefore = DataManager.GameLevel;
        StepUntil(f.Host, () => DataManager.GameLevel > levelBefore, 120f);
        Assert.True(DataManager.GameLevel > levelBefore, "play did not go on after the skin screen: " + bot.Describe());
        Assert.NotEqual(UIScreenType.Skin, UIScreenController.Instance!.currentScreenType);
    }

    [Theory]
    [InlineData(7)]  // a spinning red bar before the paint line
    [InlineData(8)]  // two red blocks sliding across it
    [InlineData(13)] // a gap in a wall, a red block sliding in it
    public void Loads_get_past_red_objects(int orderIndex)
    {
        var f = Start(orderIndex);
        StepUntil(f.Host, () => f.Game.LevelManager.CurrentLevelData is not null && AutoplayBot.Instance is { Deliveries: >= 3 }, 90f);
        var bot = AutoplayBot.Instance!;
        var level = f.Game.LevelManager.CurrentLevelData!;
        Assert.NotNull(level.Obstacle);
        Assert.True(bot.Deliveries >= 3, $"only {bot.Deliveries} loads started across");
        Assert.True(f.Game.LevelManager.CollectedCount > 0, "nothing was placed");
        // Nothing was knocked off on the way: no camera shake, which only a red object's hit starts.
        Assert.Equal(0, bot.RedHits);
    }

    [Fact]
    public void On_a_slow_machine_the_picture_moments_still_come_before_the_bot_moves_on()
    {
        var f = Start();
        var moments = new ScreenshotMoments();
        var seen = new List<string>();
        // Ten frames a second: the start screen is up for only a dozen frames.
        for (var frame = 0; frame < 1200 && seen.Count < 2; frame++)
        {
            f.Host.Step(1, 0.1f);
            if (moments.Poll() is { } moment) seen.Add(moment);
        }
        Assert.Equal([ScreenshotMoments.StartScreen, ScreenshotMoments.Play], seen);
    }

    private static bool InField(Vector3 p) =>
        MathF.Abs(p.X) <= PlayField.HalfWidth && p.Z >= PlayField.BackZ && p.Z <= PlayField.FrontZ && p.Y > -1f;

    [Fact]
    public void A_character_thrown_far_out_of_the_field_mid_drag_comes_back_and_play_goes_on()
    {
        var f = Start();
        var character = f.Game.Character;
        StepUntil(f.Host, () => GameManager.Instance!.GameState == GameState.Game && f.Game.LevelManager.CollectedCount == 0 && character.Carried.Count > 0, 30f);
        Assert.True(character.Carried.Count > 0, "play did not get under way: " + AutoplayBot.Instance!.Describe());

        // Far enough that dragging it back would take half a minute; the finger is down in a drag.
        character.Body!.MovePosition(new Vector3(600f, 0.6f, -900f));
        StepUntil(f.Host, () => InField(character.Body.Position), 6f);
        var bot = AutoplayBot.Instance!;
        Assert.True(InField(character.Body.Position), "the character was not brought back: " + bot.Describe());
        var placed = f.Game.LevelManager.CollectedCount;
        StepUntil(f.Host, () => f.Game.LevelManager.CollectedCount > placed || DataManager.GameLevel >= 1, 30f);
        Assert.True(f.Game.LevelManager.CollectedCount > placed || DataManager.GameLevel >= 1, "play did not go on: " + bot.Describe());
    }

    [Theory]
    [InlineData(0)] // Bubble, rolling
    [InlineData(1)] // Cart
    [InlineData(2)] // Ladybug, rolling
    [InlineData(3)] // Robot
    [InlineData(4)] // Snowman
    [InlineData(5)] // Dice, rolling
    [InlineData(6)] // Planet, rolling
    public void A_bonus_run_is_played_and_won_with_every_skin_and_the_character_stays_on_the_field(int skin)
    {
        var f = Start();
        var lm = f.Game.LevelManager;
        var character = f.Game.Character;
        StepUntil(f.Host, () => lm.Level!.Activated && lm.State == LevelManagerState.None, 10f);
        SkinManager.SetSkinStatus(skin, true);
        f.Game.Skins.ChangeSkin(skin);
        // As if the fifth normal completion had just switched the run on. The run draws from the two
        // smallest bonus levels, which can be cleared in its 30 seconds whatever the draw.
        lm.BonusLevelManager.nonPlayedIndices.RemoveAll(i => i > 2);
        lm.BonusLevelManager.IsBonusLevelPlaying = true;
        lm.ResetCurrentLevel();
        // Cleared while wearing the skin: clearing the quest switches to the skin it unlocks.
        var cleared = 0;
        var seconds = 0f;
        var trace = new Queue<string>();
        string? leftField = null;
        while (seconds < 45f && (lm.IsBonusLevelPlaying || seconds < 1f) && leftField is null)
        {
            f.Host.Step();
            seconds += 0.02f;
            var p = character.Body!.Position;
            trace.Enqueue($"{seconds:F2} s: at {p}, scale {character.Transform.LocalScale.X:F2}, {character.CurrentSkin!.Name}");
            if (trace.Count > 10) trace.Dequeue();
            if (character.CurrentSkin.SkinIndex == skin) cleared = Math.Max(cleared, lm.BonusLevelManager.BonusLevelSessionCount - 1);
            if (!InField(p)) leftField = string.Join("\n", trace);
        }
        var bot = AutoplayBot.Instance!;
        Assert.True(leftField is null, $"the character left the field:\n{leftField}\n{bot.Describe()}");
        Assert.False(lm.IsBonusLevelPlaying, "the run did not end");
        Assert.True(cleared >= 1, $"no bonus level cleared in skin {skin} ({lm.BonusLevelManager.BonusLevelSessionCount - 1} in all, now {character.CurrentSkin!.Name}, level {lm.CurrentLevelData!.Name} placed {lm.CollectedCount}/{lm.Level!.TotalCollectibleCount}): {bot.Describe()}");
        Assert.Equal(0, character.SentBackCount);
    }

    [Fact]
    public void After_a_very_long_session_the_clocks_still_move_and_levels_still_get_cleared()
    {
        var f = Start();
        StepUntil(f.Host, () => f.Game.LevelManager.Level!.Activated, 10f);
        // Far beyond where a float sum of 1/60 s frames stops moving (2^19 s, some 145 hours).
        Time.GameTimeAsDouble += 600_000;
        Time.UnscaledTimeAsDouble += 600_000;
        Time.FixedTimeAsDouble += 600_000;
        var seconds = StepUntil(f.Host, () => DataManager.GameLevel >= 2, 240f);
        Assert.True(DataManager.GameLevel >= 2, $"stored level {DataManager.GameLevel} after {seconds} s: {AutoplayBot.Instance!.Describe()}");
        Assert.DoesNotContain(f.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_ball_knocked_out_of_the_field_does_not_keep_the_bot_from_clearing_the_level()
    {
        var f = Start();
        var lm = f.Game.LevelManager;
        StepUntil(f.Host, () => GameManager.Instance!.GameState == GameState.Game && lm.Level!.Activated, 30f);
        var stray = lm.Level!.Collectibles.SelectMany(g => g).First(c => !c.IsReturned && !c.Grabbed && c.Node.ActiveInHierarchy);
        // Off the side of the ground: it falls for good, and the level cannot end without it.
        var body = stray.Node.GetComponent<RigidBody>()!;
        body.IsKinematic = false;
        body.MovePosition(new Vector3(-PlayField.HalfWidth - 12f, 0.5f, 0f));

        var bot = AutoplayBot.Instance!;
        StepUntil(f.Host, () => DataManager.GameLevel >= 1, 120f);
        Assert.True(DataManager.GameLevel >= 1, "the retried level was not cleared: " + bot.Describe());
    }

    // The thousand balls, the largest level whose groups start asleep, and one whose groups appear
    // late (its balls are hidden and shown again, and pooled balls come back at other sizes).
    [Theory]
    [InlineData(1000)]
    [InlineData(700)]
    [InlineData(837)]
    public void Sweeping_a_level_allocates_nothing_per_frame(int balls)
    {
        // A garbage collection on a phone is a visible stall. This measures bytes, not time.
        var pack = Levels.LevelPack.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        // Seeded, the play is the same in every process, so the pools and lists of the game grow the same.
        var f = Start(Array.FindIndex(pack, l => l.BallCount == balls), seeded: true);
        var lm = f.Game.LevelManager;
        // Two rounds of play warm every pooled ball, tween and list up; the third is measured. The
        // test project runs without tiered compilation, so the code measured is the optimised code
        // from its first call and the count is the same on any machine.
        long bytes = 0, libraryBytes = 0;
        var librarySteps = 0;
        const int frames = 150;
        for (var round = 0; round < 3; round++)
        {
            if (lm.Level?.Activated == true && GameManager.Instance!.GameState == GameState.Game) lm.ResetCurrentLevel();
            for (var i = 0; i < 1500 && !(GameManager.Instance!.GameState == GameState.Game && f.Game.Character.Carried.Count > 0); i++)
                f.Host.Step();
            Assert.True(f.Game.Character.Carried.Count > 0, "play did not get under way: " + AutoplayBot.Instance!.Describe());
            var (libraryBefore, stepsBefore) = Physics.LibraryStepAllocations;
            var before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step(frames);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var (libraryAfter, stepsAfter) = Physics.LibraryStepAllocations;
            (libraryBytes, librarySteps) = (libraryAfter - libraryBefore, stepsAfter - stepsBefore);
        }
        // The physics library's tables still grow now and then at a new high of contacts, a few hundred
        // bytes in a step or two, in some processes and not in others for the same play (the bench's
        // --ten-levels run reports the whole per frame). Everything else allocates nothing; the library
        // itself is only held to growing, which an allocation in every step is not.
        Assert.True(bytes - libraryBytes == 0, $"{bytes - libraryBytes} bytes in {frames} frames of play outside the physics library's steps (which allocated {libraryBytes})");
        Assert.True(librarySteps < frames / 10, $"the physics library allocated in {librarySteps} steps of {frames} frames ({libraryBytes} bytes)");
    }
}
