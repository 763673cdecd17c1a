/*
 * Plays the built game on a headless engine, from a fresh install through the first drag, level
 * completion and restart to picking up balls. Each test steps frames through the shared host and
 * then reads the scene's parts, the recorded screen calls, the stored progress and the captured
 * log. Time moves only when the host steps, at 0.02 s a frame unless a test passes another length,
 * so waits are exact frame counts. Tests that play first step 30 frames for the layout, then make
 * the first move, because the game stays paused until then.
 */
using System.Numerics;
using com.brenlo.sdk;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Levels;
using Splashfield.Game.Progression;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Tests;

/// <summary>
/// The engine, the recorded screens and the stored progress are static, so these tests share a
/// collection with the other engine tests and xUnit runs them one after another.
/// </summary>
[Collection("Engine")]
public sealed class GameFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own engine and data folder.
    /// This initializer runs before the constructor body, so the host's static reset is over by the
    /// time the ad handler is bound.
    /// </summary>
    private readonly GameTestHost _f = new(buildGame: true);
    private int _interstitials;

    public GameFlowTests() => BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.SHOW_INTERSTITIAL_AD, (Action<object?>)(_ => _interstitials++));

    public void Dispose() => _f.Dispose();

    /// <summary>Delivers every collectible of the level in batches, as the character would at the paint line.</summary>
    private void DeliverAll(int batch = 40)
    {
        var level = _f.Game.Level;
        // The list is fixed before anything is placed. A lazy query would be filtered again for
        // each batch, and Skip would then pass over balls still waiting. With the tutorial's 100
        // balls the batches are 40, 40 and 20.
        var all = level.All().Where(c => !c.IsReturned).ToList();
        for (var i = 0; i < all.Count; i += batch)
        {
            level.PlaceCollectibles(all.Skip(i).Take(batch).ToList());
            _f.Host.Step();
        }
    }

    [Fact]
    public void A_fresh_install_lays_out_the_tutorial_and_waits_for_the_first_move()
    {
        _f.Host.Step(30);
        var game = _f.Game;
        Assert.Equal(LevelData.TutorialIndex, game.LevelManager.CurrentLevelData!.Index);
        Assert.Equal(100, game.Level.TotalCollectibleCount);
        // The pool has a fixed size, so the balls laid out and the idle ones must add up to it.
        Assert.Equal(CollectiblePool.Size - 100, game.Pool.IdleCount);
        Assert.Equal(LevelManagerState.None, game.LevelManager.State);
        Assert.Equal(GameState.Pause, game.GameManager.GameState);
        Assert.Single(_f.Screens.Of("OpenStartScreen"));
        Assert.NotNull(game.LevelManager.PaintingRenderer!.Sprite);
        Assert.True(game.LevelManager.PaintArea!.ActiveSelf);
        // The tutorial's groups are active from the start.
        Assert.All(game.Level.All(), c => Assert.Equal(-1, c.GroupCode));
        Assert.DoesNotContain(_f.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_frame_time_overlay_is_in_the_scene_but_off_until_F1()
    {
        _f.Host.Step(3);
        var display = Assert.IsType<Splashfield.Game.UI.FPSDisplay>(Node.FindObjectOfType<Splashfield.Game.UI.FPSDisplay>(includeInactive: true));
        Assert.False(display.Enabled);
        Splashfield.Platform.Input.Touch.AddKey(Splashfield.Platform.Input.Key.F1);
        _f.Host.Step();
        Assert.True(display.Enabled);
        Splashfield.Platform.Input.Touch.AddKey(Splashfield.Platform.Input.Key.F1);
        _f.Host.Step();
        Assert.False(display.Enabled);

        // Beside the mean it keeps the longest frame of the last second: one slow frame among quick ones.
        display.Enabled = true;
        _f.Host.Step(60, 0.01f);
        _f.Host.Step(1, 0.08f);
        // These 120 quick frames last 1.2 s and the slow frame is still reported; after 1.2 s more
        // it is gone. The worst value may therefore outlive its frame by somewhat more than a
        // second.
        _f.Host.Step(120, 0.01f);
        Assert.Equal(0.08f, display.WorstDeltaTime, 3);
        _f.Host.Step(120, 0.01f);
        Assert.Equal(0.01f, display.WorstDeltaTime, 3);
        Assert.Equal("10.0 ms (100 fps)  worst 80.0 ms", HudText.FrameTimeWithWorst(0.01f, 1f, 0.08f));
    }

    [Fact]
    public void The_first_drag_starts_play_and_opens_the_game_screen_once()
    {
        _f.Host.Step(30);
        var start = _f.Game.Character.Transform.Position;
        _f.FirstMove();
        Assert.Equal(GameState.Game, _f.Game.GameManager.GameState);
        Assert.Single(_f.Screens.Of("OpenGameScreen"));
        Assert.Equal([1, 2, 0f], _f.Screens.Of("SetupProgressBar").Single());
        Assert.True(_f.Game.Character.Transform.Position.Z > start.Z, "dragging up moves the character towards the paint line");
        // The recorder keeps the calls of both drags, so a single entry after the second shows
        // that it opened nothing.
        _f.FirstMove();
        Assert.Single(_f.Screens.Of("OpenGameScreen"));
    }

    [Fact]
    public void Completing_a_level_advances_progress_requests_an_interstitial_after_two_seconds_and_starts_the_next()
    {
        _f.Host.Step(30);
        _f.FirstMove();
        DeliverAll();
        Assert.True(_f.Game.Placer.LastBall);
        // Restarting is already barred here, before the end sequence has run.
        Assert.False(_f.Game.LevelManager.canRestart);
        // The end falls 0.8 s after the last ball, so 0.9 s passes it by 0.1 s and stays well
        // short of the ad.
        _f.Host.StepSeconds(0.9f); // open-all after 0.5 s, the end 0.3 s later
        Assert.Equal(1, DataManager.GameLevel);
        Assert.Equal(1, DataManager.CurrentLevelIndex);
        Assert.Equal(1, DataManager.EventLevelValue);
        var picture = Assert.IsType<Sprite>(Assert.Single(_f.Screens.Of("OpenLevelCompletedScreen")).Single());
        // The screen gets the level's finished picture as the splashes uncovered it, not the bare line art.
        var pixels = Assert.IsType<Color32[]>(picture.Texture.Pixels);
        var painted = _f.Game.Placer.Splashes[0].Renderer!.Reveal!.Texture;
        var expected = new Splashfield.Game.Rendering.TexturePixels().Get(painted)!.Value;
        // Pixels are stored row by row: middle row times width, plus middle column. The same index
        // is used in both pictures, so it relies on their sizes being equal.
        var centreIndex = picture.Texture.Height / 2 * picture.Texture.Width + picture.Texture.Width / 2;
        var (centre, paint) = (pixels[centreIndex], expected.Pixels[centreIndex]);
        // The three channel differences are summed, so 4 + 4 + 3 = 11 still passes as blending
        // while bare board or line art should not.
        Assert.True(Math.Abs(centre.R - paint.R) + Math.Abs(centre.G - paint.G) + Math.Abs(centre.B - paint.B) < 12, $"centre {centre} is not the paint {paint}");
        // A splash without the open order is accepted only if its renderer is off.
        Assert.All(_f.Game.Placer.Splashes, s => Assert.True(s.ReceivedOpenOrder || !s.Renderer!.Enabled));
        Assert.Equal(0, _interstitials);

        // Together with the 0.9 s above this makes 3.1 s, past the ad and the next start at about
        // 2.8 s.
        _f.Host.StepSeconds(2.2f);
        Assert.Equal(1, _interstitials);
        Assert.Equal(1, _f.Game.LevelManager.CurrentLevelData!.Index);
        Assert.Equal(GameState.Pause, _f.Game.GameManager.GameState);
        Assert.Equal(2, _f.Screens.Of("OpenStartScreen").Count());
        // Every collectible of the tutorial went back to the pool through placement.
        _f.Host.StepSeconds(0.5f);
        // Only the new level's balls may be out now; a tutorial ball that never came back would
        // leave the idle count short.
        Assert.Equal(CollectiblePool.Size - _f.Game.Level.TotalCollectibleCount, _f.Game.Pool.IdleCount);
        Assert.DoesNotContain(_f.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_last_few_balls_glow_at_a_size_that_can_be_seen_whatever_their_own()
    {
        _f.Host.Step(30);
        _f.FirstMove();
        var level = _f.Game.Level;
        var all = level.All().ToList();
        // The three left lie far from the character, where nothing but the glow marks them.
        var at = _f.Game.Character.Transform.Position;
        // Balls already grabbed are left out because they travel with the character. The distance
        // is taken after the first move, which has shifted it.
        var last = all.Where(c => !c.Grabbed).OrderByDescending(c => Vector3.Distance(c.Transform.Position, at)).Take(3).ToList();
        level.PlaceCollectibles(all.Except(last).ToList());
        _f.Host.Step(2);
        Assert.All(last, c =>
        {
            Assert.True(c.Particle!.ActiveInHierarchy, $"one of the last balls does not glow, {Vector3.Distance(c.Transform.Position, _f.Game.Character.Transform.Position):0.0} from the character");
            var sprite = c.Particle.GetComponent<SpriteRenderer>()!.Sprite!;
            // World width is the sprite's own width times the accumulated scale of its parents: 2
            // units at scale 0.5 would give 1.
            var size = sprite.Size.X * c.Particle.Transform.LossyScale.X;
            Assert.Equal(Splashfield.Game.Collectibles.Collectible.GlowWorldSize, size, 2);
            Assert.True(size > 4f * c.Transform.LossyScale.X, "the glow is not much larger than the ball");
        });
    }

    [Fact]
    public void A_restart_puts_every_collectible_back_and_starts_the_same_level()
    {
        _f.Host.Step(30);
        _f.FirstMove();
        var level = _f.Game.Level;
        // Ten of the hundred balls are delivered, so the restart has progress to undo without the
        // level ending.
        level.PlaceCollectibles(level.All().Take(10).ToList());
        _f.Host.StepSeconds(1f);
        var manager = _f.Game.LevelManager;
        var lineArt = manager.PaintingRenderer!.Sprite;
        manager.ResetCurrentLevel();
        // The picture stays up through the new layout: no frame shows the bare board.
        for (var frame = 0; frame < 25; frame++)
        {
            // Checked before stepping, so frame 0 sees the state that the reset call itself leaves
            // behind.
            Assert.True(manager.PaintArea!.ActiveInHierarchy, $"frame {frame}: the painting is hidden");
            Assert.NotNull(manager.PaintingRenderer.Sprite);
            _f.Host.Step();
        }
        // The same picture, not a fresh load: each level's pictures are loaded once.
        Assert.Same(lineArt, manager.PaintingRenderer.Sprite);
        // A restart must not count as a completion.
        Assert.Equal(0, DataManager.GameLevel);
        Assert.Equal(LevelData.TutorialIndex, _f.Game.LevelManager.CurrentLevelData!.Index);
        Assert.Equal(CollectiblePool.Size - 100, _f.Game.Pool.IdleCount);
        Assert.Equal(0, _f.Game.LevelManager.CollectedCount);
        Assert.All(_f.Game.Placer.Splashes, s => Assert.False(s.Opened));
        Assert.Equal(GameState.Pause, _f.Game.GameManager.GameState);
    }

    [Fact]
    public void The_character_picks_up_balls_within_its_radius_until_full()
    {
        _f.Host.Step(30);
        _f.FirstMove();
        var character = _f.Game.Character;
        // Put the character in the middle of the tutorial's ball.
        character.Body!.MovePosition(new Vector3(0, 0.6f, -0.8f));
        _f.Host.Step(20);
        // Needed before the two checks below, since Assert.All passes on an empty collection.
        Assert.NotEmpty(character.Carried);
        Assert.All(character.Carried, c => Assert.True(c.Grabbed));
        Assert.All(character.Carried, c => Assert.Equal(Field.GameLayers.Collected.Value, c.Node.Layer));
        Assert.True(character.Carried.Count <= character.Capacity);
    }
}
