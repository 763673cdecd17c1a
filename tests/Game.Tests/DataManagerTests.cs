/*
 * Checks how progress and settings are stored and what the game does with stored values it cannot
 * use. DataManager reads PreferenceStore on each access and keeps its counters between 0 and
 * MaxCount. Tests write raw values under the keys, past DataManager, then read them back through
 * it or relaunch the game and see what it settled on. The last two tests follow the level number
 * into analytics, where it is one higher than the stored count.
 */
using Splashfield.Game.State;
using Splashfield.Platform;

namespace Splashfield.Game.Tests;

/// <summary>
/// The preference store and DataManager are static, so tests that use them must not run side by
/// side; sharing a collection prevents that.
/// </summary>
[Collection("Engine")]
public sealed class DataManagerTests : IDisposable
{
    private readonly GameTestHost _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_fresh_install_starts_at_zero_with_vibration_on()
    {
        Assert.Equal(0, DataManager.GameLevel);
        Assert.Equal(0, DataManager.CurrentLevelIndex);
        Assert.Equal(0, DataManager.EventLevelValue);
        Assert.Equal(0, DataManager.BonusLevel);
        // Missing counters read as 0, but a missing vibration setting has to read as on, so its
        // default differs from theirs.
        Assert.True(DataManager.Vibration);
        Assert.True(DataManager.IsVibrateEnabled);
    }

    [Fact]
    public void Every_value_lives_under_its_own_key_and_survives_a_relaunch()
    {
        DataManager.GameLevel = 7;
        DataManager.CurrentLevelIndex = 3;
        DataManager.EventLevelValue = 9;
        DataManager.BonusLevel = 2;
        DataManager.Vibration = false;
        _f.Host.Step();
        _f.Relaunch();

        // The keys are spelled out here instead of taken from the constants. Renaming one would
        // make an existing install lose its value, and this test would fail.
        Assert.Equal(7, PreferenceStore.GetInt("GameLevel"));
        Assert.Equal(3, PreferenceStore.GetInt("CurrentLevelIndex"));
        Assert.Equal(9, PreferenceStore.GetInt("EventLevelValue"));
        Assert.Equal(2, PreferenceStore.GetInt("BonusLevel"));
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, PreferenceStore.GetInt("Vibration", -1));
        Assert.False(DataManager.IsVibrateEnabled);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(-1, true)]
    public void Vibration_is_on_for_any_non_zero_stored_value(int stored, bool on)
    {
        PreferenceStore.SetInt("Vibration", stored);
        Assert.Equal(on, DataManager.Vibration);
    }

    [Fact]
    public void Reads_are_never_cached()
    {
        Assert.Equal(0, DataManager.GameLevel);
        // Written past DataManager, so a value remembered from the read above would still give 0.
        PreferenceStore.SetInt("GameLevel", 41);
        Assert.Equal(41, DataManager.GameLevel);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(999)]
    public void A_stored_skin_that_does_not_exist_falls_back_to_an_open_one_with_a_warning(int stored)
    {
        // Has to be stored before the relaunch, because the skin is chosen while the game starts.
        PreferenceStore.SetInt(Skins.SkinManager.SelectedSkinIndexKey, stored);
        _f.RelaunchGame();
        _f.Host.Step(30);
        var character = _f.Game.Character;
        Assert.Equal(0, character.CurrentSkin!.SkinIndex);
        // The selection itself must be valid again too, not only the skin the character wears.
        Assert.Equal(0, Skins.SkinManager.SelectedSkinIndex);
        Assert.True(character.Capacity > 0);
        Assert.Contains(_f.Logs, l => l.Type == LogType.Warning && l.Message.Contains($"SelectedSkinIndex {stored} names no skin", StringComparison.Ordinal));
        // The character carries: the first move starts play and a pass over the tutorial's balls takes some.
        _f.Host.TouchDown(new System.Numerics.Vector2(270, 300));
        _f.Host.Step();
        _f.Host.TouchMove(new System.Numerics.Vector2(270, 330));
        _f.Host.Step(20);
        Assert.True(character.IsGameStarted);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(999)]
    public void A_stored_level_position_past_the_pack_falls_back_with_a_warning(int stored)
    {
        PreferenceStore.SetInt(DataManager.CurrentLevelIndexKey, stored);
        _f.RelaunchGame();
        _f.Host.Step(30);
        var pack = _f.Game.LevelManager.LevelDataPack.Length;
        // Any level of the pack will do as the fallback; the test does not fix which one.
        Assert.InRange(DataManager.CurrentLevelIndex, 0, pack - 1);
        // Thirty steps have run by now, so Single also shows that the warning is not repeated each
        // frame.
        Assert.Single(_f.Logs, l => l.Type == LogType.Warning && l.Message.Contains($"CurrentLevelIndex {stored} names no level", StringComparison.Ordinal));
        // Without a level the expression is null, which Assert.True rejects as well.
        Assert.True(_f.Game.LevelManager.Level?.Activated);
    }

    [Theory]
    [InlineData(-5, 0, 1)]
    [InlineData(int.MinValue, 0, 1)]
    [InlineData(int.MaxValue, DataManager.MaxCount, DataManager.MaxCount)]
    [InlineData(DataManager.MaxCount - 1, DataManager.MaxCount - 1, DataManager.MaxCount)]
    public void Progress_counters_stay_between_zero_and_their_largest_value(int stored, int read, int afterOneMore)
    {
        // Stored raw, so the limit has to be applied on reading: -5 reads as 0 and int.MaxValue as
        // MaxCount.
        PreferenceStore.SetInt(DataManager.GameLevelKey, stored);
        Assert.Equal(read, DataManager.GameLevel);
        // Next stops at the limit. MaxCount - 1 goes up to MaxCount, and MaxCount stays there.
        DataManager.GameLevel = DataManager.Next(DataManager.GameLevel);
        Assert.Equal(afterOneMore, DataManager.GameLevel);
        // The numbers shown to the player still fit.
        Assert.True(DataManager.GameLevel + 2 > 0);
        // A negative value set through the property must not come back either.
        DataManager.BonusLevel = -3;
        Assert.Equal(0, DataManager.BonusLevel);
    }

    [Fact]
    public void A_completed_level_at_the_largest_count_keeps_it_instead_of_wrapping()
    {
        PreferenceStore.SetInt(DataManager.GameLevelKey, int.MaxValue);
        PreferenceStore.SetInt(DataManager.EventLevelValueKey, int.MaxValue);
        _f.RelaunchGame();
        _f.Host.Step(30);
        // A short drag starts play, and lifting the finger ends the input before the level is
        // completed by hand.
        _f.Host.TouchDown(new System.Numerics.Vector2(270, 300));
        _f.Host.Step();
        _f.Host.TouchMove(new System.Numerics.Vector2(270, 330));
        _f.Host.Step(3);
        _f.Host.TouchUp(new System.Numerics.Vector2(270, 330));
        _f.Host.Step();
        var level = _f.Game.Level;
        // Places every ball not yet returned in one go, which completes the level without playing
        // it. ToList fixes the selection first, so placing balls cannot change the query while it
        // runs.
        level.PlaceCollectibles(level.All().Where(c => !c.IsReturned).ToList());
        _f.Host.StepSeconds(2f);
        Assert.Equal(DataManager.MaxCount, DataManager.GameLevel);
        Assert.Equal(DataManager.MaxCount, DataManager.EventLevelValue);
        // The position in the pack still moves from 0 to 1, so full counters do not keep the
        // player on the same level.
        Assert.Equal(1, DataManager.CurrentLevelIndex);
    }

    [Fact]
    public void The_analytics_provider_reports_the_level_the_player_sees_with_no_tag()
    {
        // The publisher layer finds these by name on this exact type, so the test does the same.
        var type = typeof(DataManager).Assembly.GetType("com.brenlo.sdk.InGameAnalyticsProvider", throwOnError: true)!;
        // Finds static methods whether public or not. A renamed method gives null, and the call
        // then throws, so the test fails.
        object? Call(string name) => type.GetMethod(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!.Invoke(null, null);

        // Players count levels from one: a stored 0 is reported as 1, and a stored 4 as 5.
        Assert.Equal(1, Call("GetCurrentLevelIndex"));
        DataManager.GameLevel = 4;
        Assert.Equal(5, Call("GetCurrentLevelIndex"));
        Assert.Equal("", Call("GetCurrentLevelTag"));
        Assert.Null(Call("GetAdditionalAnalytics"));
    }

    [Fact]
    public void Events_sent_with_game_progress_carry_the_level_the_player_sees_from_the_games_own_provider()
    {
        // The real router and the layer's provider, which reads this game's methods by name; nothing put in their place.
        com.brenlo.sdk.BrenloAnalytics.Init();
        var routed = new List<Dictionary<string, object>>();
        // Must be registered before the first event is sent. The listener receives a tuple of
        // event name and data, and only the data is kept.
        com.brenlo.sdk.BrenloSDK.AddListener("InternalAnalytic_EventOccuredForAllPlatforms", com.brenlo.sdk.BrenloSDK.NO_FILTER_KEY,
            (Action<object>)(o => routed.Add(((Tuple<string, Dictionary<string, object>>)o).Item2)));
        DataManager.GameLevel = 6;
        // The second argument is the event's data, the third holds options. With null data the
        // event must still arrive carrying the level.
        com.brenlo.sdk.BrenloSDK.SendAnalyticEvent("AD_INT_OPP", null, new Dictionary<string, object> { ["WithGameProgress"] = true });
        com.brenlo.sdk.BrenloSDK.SendAnalyticEvent("MINE", new Dictionary<string, object> { ["LevelIndex"] = 99 }, new Dictionary<string, object> { ["WithGameProgress"] = true });
        com.brenlo.sdk.BrenloSDK.SendAnalyticEvent("PLAIN");
        // Read straight after sending, so events have to reach the listener during the call and in
        // the order sent.
        Assert.Equal(3, routed.Count);
        Assert.Equal(7, routed[0]["LevelIndex"]);
        Assert.False(routed[0].ContainsKey("LevelTag")); // this game's levels have no tag
        Assert.Equal(99, routed[1]["LevelIndex"]);       // the sender's own value stays
        Assert.False(routed[2].ContainsKey("LevelIndex"));
    }
}
