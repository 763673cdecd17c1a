using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Game.Player;
using Splashfield.Game.Progression;
using Splashfield.Game.State;

namespace Splashfield.Game.Tests;

public sealed class ProgressionAndLayersTests
{
    private static readonly LevelData[] Pack = [new() { Index = -1 }, new() { Index = 4 }, new() { Index = 7 }, new() { Index = 4 }];

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 1)]   // the first match
    [InlineData(7, 2)]
    [InlineData(99, 1)]  // no level carries it
    public void Level_indices_convert_to_order_indices(int levelIndex, int orderIndex) =>
        Assert.Equal(orderIndex, LevelProgression.ConvertLevelIndex2OrderIndex(Pack, levelIndex));

    [Theory]
    [InlineData(0, 4, 1)]
    [InlineData(2, 4, 3)]
    [InlineData(3, 4, 1)]  // past the end: back to 1, the tutorial is not replayed
    [InlineData(0, 1, 1)]
    public void The_next_order_index_wraps_to_one(int current, int length, int next) =>
        Assert.Equal(next, LevelProgression.NextOrderIndex(current, length));

    [Theory]
    [InlineData(2, 4, 2)]
    [InlineData(9, 4, 1)]   // an update removed levels
    [InlineData(-3, 4, 1)]
    [InlineData(5, 1, 0)]
    public void A_stored_order_index_outside_the_pack_falls_back(int stored, int length, int used) =>
        Assert.Equal(used, LevelProgression.SanitizeStoredOrderIndex(stored, length));

    [Fact]
    public void The_skin_offer_comes_after_every_third_completion()
    {
        // The counter starts at 1 at launch, grows per normal completion, and is set back to 1 by an offer.
        var counter = 1;
        var offers = new List<int>();
        for (var start = 0; start < 10; start++)
        {
            if (LevelProgression.IsOfferDue(counter)) { offers.Add(start); counter = 1; }
            counter++; // this level is completed
        }
        Assert.Equal([3, 6, 9], offers);
    }

    [Fact]
    public void Layers_carry_the_engine_numbers_and_their_names()
    {
        Assert.Equal(
            [("Character", 8), ("Collectible", 9), ("Collected", 10), ("Ground", 11), ("Wall", 12), ("FrontWall", 13), ("RedObject", 14)],
            GameLayers.All.Select(l => (l.ToString(), l.Value)));
        int asNumber = GameLayers.RedObject;
        Assert.Equal(14, asNumber);
        Assert.Equal(32, 1 << GameLayers.SkinOfferLayer);
    }
}
