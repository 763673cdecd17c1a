using Splashfield.Platform;

namespace Splashfield.Game.Tests;

/// <summary>The engine's "fell behind" line speaks of play, not of the game starting or coming back.</summary>
[Collection("Engine")]
public sealed class FallBehindWarningTests : IDisposable
{
    private readonly GameTestHost _t = new(buildGame: true);

    public void Dispose() => _t.Dispose();

    private int FellBehind() => _t.Logs.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("The simulation fell behind", StringComparison.Ordinal));

    [Fact]
    public void Starting_the_game_is_not_falling_behind_but_a_stall_in_play_is()
    {
        // Loading before the first frame, then a first frame that builds everything.
        _t.Host.Advance(2.5);
        _t.Host.Step();
        _t.Host.Advance(0.4);
        _t.Host.Step();
        _t.Host.Step(100);
        Assert.NotNull(_t.Game.LevelManager);
        Assert.Equal(0, FellBehind());

        // Back from the background: the time away is not play either.
        _t.Host.Background(20);
        _t.Host.Step();
        _t.Host.Advance(0.3);
        _t.Host.Step(100);
        Assert.Equal(0, FellBehind());

        _t.Host.Advance(0.5);
        _t.Host.Step();
        Assert.Equal(1, FellBehind());
    }
}
