/*
 * Checks the rules behind bonus runs and skin quests on plain objects, without starting the game.
 * BonusLevelPicker draws levels in cycles, SkinQuestOrder hands out the skins still locked,
 * QuestArithmetic turns progress into bar numbers, and QuestBarModel turns such numbers into
 * shown, filled and enlarged segments. Tests that depend on chance pass a seeded Random, so their
 * draws repeat from run to run.
 */
using Splashfield.Game.Bonus;
using Splashfield.Game.Levels;
using Splashfield.Game.Skins;
using Splashfield.Game.UI;

namespace Splashfield.Game.Tests;

public sealed class BonusAndQuestTests
{
    private static LevelData L(int index, bool bonus) => new() { Index = index, CanBonusLevel = bonus };

    /// <summary>
    /// Four levels can be bonus levels: 1, 3, 4 and 5. The level with index -1 is not one of them,
    /// so a -1 from the picker can only mean that no level is chosen.
    /// </summary>
    private static readonly LevelData[] Pack = [L(-1, false), L(1, true), L(2, false), L(3, true), L(4, true), L(5, true)];

    [Fact]
    public void Every_bonus_level_is_played_once_before_any_repeats()
    {
        var picker = new BonusLevelPicker(Pack, new Random(3));
        Assert.Equal([1, 3, 4, 5], picker.BonusIndices);
        // One cycle is four draws, one for each bonus level. The draws come in random order, hence
        // the sorting before the comparison; a repeat within a cycle would push another level out
        // and fail it. The second and third cycles show that the list refills.
        for (var cycle = 0; cycle < 3; cycle++)
        {
            var played = new List<int>();
            for (var i = 0; i < 4; i++)
            {
                played.Add(picker.GetBonusLevelIndex());
                picker.MarkCleared();
            }
            Assert.Equal([1, 3, 4, 5], played.Order());
        }
    }

    [Fact]
    public void A_level_not_cleared_stays_chosen_and_the_cycle_refills_in_pack_order()
    {
        var picker = new BonusLevelPicker(Pack, new Random(8));
        var chosen = picker.GetBonusLevelIndex();
        Assert.Equal(chosen, picker.GetBonusLevelIndex()); // the run ended during it: offered again
        picker.MarkCleared();
        // Only MarkCleared ends a choice: it resets the current index to -1 and takes the level
        // off the list of those not yet played.
        Assert.Equal(-1, picker.CurrentBonusLevelIndex);
        Assert.DoesNotContain(chosen, picker.NonPlayedIndices);
        while (picker.NonPlayedIndices.Count > 0) { picker.GetBonusLevelIndex(); picker.MarkCleared(); }
        picker.GetBonusLevelIndex();
        Assert.Contains(picker.CurrentBonusLevelIndex, new[] { 1, 3, 4, 5 });
        // The draw on an empty list refills it first. The count is 4 and not 3 because a drawn
        // level stays listed until it is cleared.
        Assert.Equal(4, picker.NonPlayedIndices.Count);
        Assert.Equal([1, 3, 4, 5], picker.NonPlayedIndices);
    }

    [Fact]
    public void A_pack_without_bonus_levels_has_nothing_to_draw()
    {
        var picker = new BonusLevelPicker([L(-1, false), L(1, false)]);
        Assert.False(picker.HasBonusLevels);
        Assert.Equal(-1, picker.GetBonusLevelIndex());
    }

    private static SkinData S(int index, int times) => new() { SkinIndex = index, QuestData = new QuestData { CompleteTimes = times } };

    [Fact]
    public void The_quest_order_forgets_open_skins_for_good()
    {
        var open = new HashSet<int> { 2 };
        var order = new SkinQuestOrder([2, 3, 4]);
        // Skin 2 is open and gets dropped, which leaves 3 and 4. Positions -1 and 0 both give the
        // first of these, 1 gives the second, and 2 is past the end and gives null.
        Assert.Equal(3, order.QuestAt(-1, open.Contains));
        Assert.Equal(3, order.QuestAt(0, open.Contains));
        Assert.Equal(4, order.QuestAt(1, open.Contains));
        Assert.Null(order.QuestAt(2, open.Contains));
        Assert.Equal([3, 4], order.Order);

        open.Remove(2); // skins never lock again; even if a status said so, the drop stays
        Assert.Equal([3, 4], order.Order);
        open.UnionWith([3, 4]);
        Assert.Null(order.QuestAt(-1, open.Contains));
        Assert.Null(order.RandomLocked(open.Contains, new Random(1)));
    }

    [Fact]
    public void A_random_offer_is_drawn_from_the_locked_skins_only()
    {
        var open = new HashSet<int> { 3 };
        var order = new SkinQuestOrder([2, 3, 4]);
        // One generator serves all fifty draws; a new one with the same seed for each draw would
        // repeat a single result.
        var random = new Random(2);
        var drawn = Enumerable.Range(0, 50).Select(_ => order.RandomLocked(open.Contains, random)).Distinct().Order().ToArray();
        Assert.Equal(new int?[] { 2, 4 }, drawn);
    }

    /// <summary>
    /// The selected skin S needs 4 steps, the quest skin Q 5 and the next skin N 6, and progress is
    /// 1 throughout. After an unlock the first bar is S, full at 4 of 4, and the second is Q at 1
    /// of 5. Without an unlock Q comes first at 1 of 5, and N waits at 0 of 6. With no quest left,
    /// S is full and the second bar is 0 of 0.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, EndScreenBarsRow> RunEnds() => new()
    {
        // name, unlocked this run, quest skin Q exists, next skin N exists, expected bars
        { "unlocked, then the next quest", true, true, true, new(4, 4, 5, 1, "S", "Q") },
        { "progress towards Q, N waits", false, true, true, new(5, 1, 6, 0, "Q", "N") },
        { "the last quest", false, true, false, new(5, 1, 0, 0, "Q", null) },
        { "every skin open", false, false, false, new(4, 4, 0, 0, "S", null) },
        { "unlocked the last one", true, false, false, new(4, 4, 0, 0, "S", null) },
    };

    public sealed record EndScreenBarsRow(int CurrentCount, int CurrentStep, int NextCount, int NextStep, string Current, string? Next);

    [Theory]
    [MemberData(nameof(RunEnds))]
    public void The_end_screen_sums_up_the_quest(string name, bool unlocked, bool hasQuest, bool hasNext, EndScreenBarsRow expected)
    {
        _ = name;
        SkinData selected = S(1, 4), quest = S(2, 5), next = S(3, 6);
        var bars = QuestArithmetic.ForRunEnd(hasQuest ? quest : null, hasNext ? next : null, selected, progress: 1, unlocked);
        string? Name(SkinData? s) => s is null ? null : s == selected ? "S" : s == quest ? "Q" : "N";
        Assert.Equal(expected, new EndScreenBarsRow(bars.CurrentQuestBarCount, bars.CurrentQuestStep, bars.NextQuestBarCount, bars.NextQuestStep, Name(bars.CurrentSkin)!, Name(bars.NextSkin)));
    }

    [Fact]
    public void The_overlay_bar_shows_quest_progress_or_a_full_bar_once_everything_is_open()
    {
        // Each call of S makes a new skin object, so Skin is blanked on both sides and only the
        // numbers are compared.
        Assert.Equal(new BonusBarSetup(5, 2, S(2, 5)) with { Skin = null! }, QuestArithmetic.ForRunStart(S(2, 5), S(1, 4), 2) with { Skin = null! });
        // With no quest left, the selected skin's own length of 4 fills the bar and the progress
        // of 2 is ignored.
        var full = QuestArithmetic.ForRunStart(null, S(1, 4), 2);
        Assert.Equal((4, 4, 1), (full.Count, full.CurrentCounter, full.Skin.SkinIndex));
        Assert.False(QuestArithmetic.IsQuestDone(4, 5));
        Assert.True(QuestArithmetic.IsQuestDone(5, 5));
    }

    [Fact]
    public void The_quest_bar_enlarges_the_segment_after_the_filled_ones()
    {
        var bar = new QuestBarModel(6);
        // Indices count from zero: with one segment filled, focus index 1 is the second segment,
        // the next to be earned.
        bar.Setup(count: 4, currentCounter: 1, focusIndex: 1, isResultScreen: false);
        Assert.Equal([true, true, true, true, false, false], bar.Shown);
        Assert.Equal([true, false, false, false, false, false], bar.Filled);
        Assert.Equal(QuestBarModel.FocusScale, bar.Sizes[1]);
        Assert.Equal(QuestBarModel.NormalScale, bar.Sizes[0]);

        bar.Update(openedCount: 2, focusIndex: 2, isResultScreen: false);
        Assert.Equal(QuestBarModel.NormalScale, bar.Sizes[1]); // the old focus shrinks back once filled
        Assert.Equal(QuestBarModel.FocusScale, bar.Sizes[2]);

        // The end screen's bars have no focus: the next segment gets the result size.
        bar.Setup(3, 1, focusIndex: -1, isResultScreen: true);
        Assert.Equal(QuestBarModel.ResultFocusScale, bar.Sizes[1]);
        bar.Setup(3, 1, focusIndex: -1, isResultScreen: false);
        Assert.Equal(QuestBarModel.NormalScale, bar.Sizes[1]);

        // Three of three opened: no segment left to enlarge.
        bar.Setup(3, 3, focusIndex: 3, isResultScreen: false);
        Assert.All(bar.Sizes, s => Assert.Equal(QuestBarModel.NormalScale, s));
        Assert.Equal("3/3", QuestBarModel.ProgressText(3, 3));
    }

    [Fact]
    public void A_bar_longer_than_the_layout_is_cut_to_its_segments()
    {
        var bar = new QuestBarModel(3);
        // Both the five filled segments and focus index 5 lie beyond the three that exist, so the
        // bar ends up completely filled.
        bar.Setup(count: 7, currentCounter: 5, focusIndex: 5, isResultScreen: false);
        Assert.Equal(3, bar.BarCount);
        Assert.All(bar.Filled, Assert.True);
    }
}
