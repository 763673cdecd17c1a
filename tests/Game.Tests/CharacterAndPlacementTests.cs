/*
 * Plays the built game through a GameTestHost and checks how the character, its load, the balls
 * and the level manager act together. A test usually picks a level with PlayLevel, begins play
 * with Start, puts the body where it is needed with MovePosition and then steps frames or seconds
 * before asserting. That order matters: PlayLevel lays the level out anew, and moves and speeds
 * show up in what is read only after stepping. The level choice and progress sit in the static
 * DataManager, while the rest is reached through the host's Game. Timed rules are checked from
 * both sides, with one look before the delay ends and one after.
 */
using System.Numerics;
using Splashfield.Game.Field;
using Splashfield.Game.Player;
using Splashfield.Game.Scene;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Physics;

namespace Splashfield.Game.Tests;

/// <summary>
/// xunit does not run classes of one collection in parallel, which these tests rely on because they
/// write static state such as DataManager.CurrentLevelIndex.
/// </summary>
[Collection("Engine")]
public sealed class CharacterAndPlacementTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for every test case, so each one gets its own game
    /// and disposes of it afterwards.
    /// </summary>
    private readonly GameTestHost _f = new(buildGame: true);
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Begins play the way a player does: the scene gets 30 frames to settle, then a finger goes
    /// down, drags 30 px up the screen and lifts. The drag leaves the character with some speed, so
    /// a test that needs it still must stop it or use StartAndStandStill.
    /// </summary>
    private void Start()
    {
        _f.Host.Step(30);
        _f.Host.TouchDown(new Vector2(270, 300));
        _f.Host.Step();
        _f.Host.TouchMove(new Vector2(270, 330));
        _f.Host.Step(2);
        _f.Host.TouchUp(new Vector2(270, 330));
        _f.Host.Step();
    }

    /// <summary>Play under way, the character back at its start and still.</summary>
    private Player.Character StartAndStandStill()
    {
        Start();
        var character = _f.Game.Character;
        // The speed goes first; otherwise what is left of the drag would carry the body away from
        // the start position during the two steps.
        character.Body!.Velocity = Vector3.Zero;
        character.Body.MovePosition(character.StartPos);
        _f.Host.Step(2);
        return character;
    }

    /// <summary>
    /// Puts the character among the balls near the field's middle and gives it 20 frames to pick
    /// some up. How many it takes is left to the simulation, so callers read the count or assert
    /// that it is not zero instead of expecting a number.
    /// </summary>
    private void GrabSome()
    {
        _f.Game.Character.Body!.MovePosition(new Vector3(0, 0.6f, -0.8f));
        _f.Host.Step(20);
    }

    [Fact]
    public void A_red_object_knocks_every_carried_ball_off_and_none_can_be_taken_back_for_a_moment()
    {
        Start();
        GrabSome();
        var character = _f.Game.Character;
        // A copy, because Carried empties when the balls are knocked off and the same balls are
        // examined afterwards.
        var carried = character.Carried.ToList();
        Assert.NotEmpty(carried);

        // The obstacle stands 0.7 ahead in +Z, and the speed set next drives the character into it
        // within the five steps.
        var red = FieldBuilder.Box("Red", null, character.Transform.Position + new Vector3(0, 0, 0.7f), new Vector3(1, 1, 0.3f), "#E53935", GameLayers.RedObject);
        character.Body!.Velocity = new Vector3(0, 0, 6f);
        _f.Host.Step(5);
        Assert.Empty(character.Carried);
        Assert.All(carried, c =>
        {
            // Back on the collectible layer the ball counts as loose again, though Grabbed stays
            // set until the drop delay has run out.
            Assert.Equal(GameLayers.Collectible.Value, c.Node.Layer);
            Assert.True(c.Grabbed); // the drop delay keeps them from being taken straight back
        });
        // The obstacle has to go before the wait, or it could knock off the balls picked up again.
        // Stopping the body keeps it close to the dropped balls.
        Node.Destroy(red);
        character.Body.Velocity = Vector3.Zero;
        // The two waits bracket the delay: 0.2 s after the hit nothing is taken, and by 0.5 s in
        // all something is.
        _f.Host.StepSeconds(0.2f);
        Assert.Empty(character.Carried); // still within the drop delay: nothing is taken back
        _f.Host.StepSeconds(0.3f);
        Assert.NotEmpty(character.Carried); // after it, the balls nearby are picked up again
    }

    [Fact]
    public void A_full_character_passes_through_balls_without_taking_or_pushing_them()
    {
        Start();
        var character = _f.Game.Character;
        // The list is made before the sweep, so it holds both the balls that get taken and those
        // that stay; Grabbed tells them apart later.
        var balls = _f.Game.Level.collectibles.SelectMany(g => g).ToList();
        // Sweep across the tutorial's ball until the load is full.
        foreach (var z in new[] { -0.8f, -2.6f, 1f })
            for (var x = -3f; x <= 3f && character.Carried.Count < character.Capacity; x += 0.25f)
            {
                // A row has up to 25 stops, from -3 to 3 in steps of 0.25, with three frames at
                // each for the pickup. Once the load is full the inner condition fails at once, so
                // the remaining rows add no moves.
                character.Body!.MovePosition(new Vector3(x, 0.6f, z));
                _f.Host.Step(3);
            }
        Assert.Equal(character.Capacity, character.Carried.Count);
        var left = balls.Where(b => !b.Grabbed).ToList();
        // Without a ball left over, the checks below would pass without testing anything.
        Assert.NotEmpty(left);
        var before = left.Select(b => b.Transform.Position).ToList();

        // Drive straight through what is left of the ball, there and back.
        foreach (var vx in new[] { 8f, -8f })
        {
            // At 8 units a second for 0.6 s the character covers up to 4.8 units each way.
            character.Body!.Velocity = new Vector3(vx, 0f, 0f);
            _f.Host.StepSeconds(0.6f);
        }

        Assert.False(character.CanCollect);
        Assert.Equal(character.Capacity, character.Carried.Count);
        Assert.All(left, b => Assert.False(b.Grabbed));
        for (var i = 0; i < left.Count; i++)
            Assert.True(Vector3.Distance(before[i], left[i].Transform.Position) < 0.01f, $"a ball was pushed from {before[i]} to {left[i].Transform.Position}");
    }

    [Fact]
    public void A_ball_knocked_off_the_field_goes_back_to_its_place_and_a_flung_character_to_its_start()
    {
        var character = StartAndStandStill();
        // The ball must be neither carried nor already returned, so that its trip back is caused
        // by this test.
        var ball = _f.Game.Level.collectibles.SelectMany(g => g).First(c => !c.Grabbed && !c.IsReturned);
        var place = ball.Ball.Position;
        // Woken as the level wakes balls, so the character's scan looks at it again.
        _f.Game.Level.HandleFirstInteraction(Array.FindIndex(_f.Game.Level.collectibles, g => g.Contains(ball)));
        // Twelve units beyond the side wall is well outside the field, where the ball has to be
        // noticed and put back at its laid-out place.
        ball.rb!.MovePosition(new Vector3(-Field.PlayField.HalfWidth - 12f, 0.5f, 0f));
        _f.Host.Step(3);
        _f.Host.StepSeconds(1f);
        Assert.True(Vector3.Distance(place, ball.Transform.Position) < 0.2f, $"the ball is at {ball.Transform.Position}, laid out at {place}");

        // The same rule for the character, from a spot hundreds of units away: four frames are
        // enough to bring it within one unit of its start.
        character.Body!.MovePosition(new Vector3(600f, 0.6f, -900f));
        _f.Host.Step(4);
        Assert.True(Vector3.Distance(character.StartPos, character.Body.Position) < 1f, $"the character is at {character.Body.Position}");
    }

    [Fact]
    public void A_far_resting_ball_wakes_the_frame_the_character_comes_within_reach_and_is_taken()
    {
        var character = StartAndStandStill();
        // Gives the balls time to come to rest; the search below accepts just those whose body is
        // kinematic, which is how a sleeping ball shows here.
        _f.Host.Step(30);
        var start = character.StartPos;
        var ball = _f.Game.Level.collectibles.SelectMany(g => g)
            .Where(c => !c.Grabbed && !c.IsReturned && c.rb!.IsKinematic)
            .OrderByDescending(c => Vector3.Distance(c.Transform.Position, start)).First();
        var target = ball.Transform.Position;
        // The ball has to begin well away from the character, or the approach would not show the
        // moment of waking.
        Assert.True(Vector3.Distance(target, start) > 6f);

        // Walk up to it a little each frame, as a drag would, and look after every frame.
        var from = new Vector3(start.X, start.Y, start.Z);
        var woke = false;
        // Each frame covers a hundredth of the way, so a path of 6 units goes by at 0.06 a frame.
        // The walk ends early once the ball is taken.
        for (var t = 0f; t <= 1f && !ball.Grabbed; t += 0.01f)
        {
            var at = Vector3.Lerp(from, target with { Y = start.Y }, t);
            character.Body!.MovePosition(at);
            _f.Host.Step();
            var d = Vector3.Distance(ball.Transform.Position, character.Body!.Position);
            // The 0.2 margin leaves a frame or so between coming within WakeDistance and the ball
            // being woken.
            if (d < Player.Character.WakeDistance - 0.2f && !ball.Grabbed) Assert.False(ball.rb!.IsKinematic, $"still asleep at {d:0.00}");
            // Remembers a wake-up seen in any frame, as the body's state after the loop no longer
            // tells it.
            woke |= !ball.rb!.IsKinematic;
        }
        Assert.True(woke);
        Assert.True(ball.Grabbed, "the ball was not taken");
    }

    [Fact]
    public void A_rolling_skin_carries_its_load_above_the_ground_however_it_has_turned()
    {
        Start();
        var character = _f.Game.Character;
        // The test depends on the starting skin being one that rolls; with any other the turns
        // below would prove little.
        Assert.True(character.CurrentSkin!.CanRotate);
        GrabSome();
        Assert.NotEmpty(character.Carried);
        foreach (var turn in new[] { 0f, 90f, 180f, 270f })
        {
            // Turns the body about the X axis a quarter at a time, so slots that start on top come
            // round to the underside.
            character.Body!.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitX, turn * MathF.PI / 180f));
            _f.Host.StepSeconds(1f); // every grab has reached its slot
            // Half the scale is the ball's radius, so this looks at its lowest point: a ball 0.6
            // across at height 0.25 reaches -0.05 and passes, one at 0.15 reaches -0.15 and fails.
            Assert.All(character.Carried, c =>
                Assert.True(c.Transform.Position.Y - c.Transform.LossyScale.Y / 2f > -0.1f, $"a carried ball sinks to {c.Transform.Position.Y} after a {turn}° roll"));
        }
        // Every slot of every rolling skin lies above the ground to begin with.
        foreach (var skin in _f.Game.Skins.SkinCollection.Collection.Where(s => s.CanRotate))
            Assert.All(skin.PositionConfigX2.Positions, p => Assert.True(p.Y >= -0.31f, $"{skin.Name}: slot at {p}"));
    }

    [Fact]
    public void Touching_an_outer_wall_sends_the_character_back_to_its_start()
    {
        Start();
        var character = _f.Game.Character;
        character.Body!.MovePosition(new Vector3(Field.PlayField.HalfWidth - 0.7f, 0.6f, -3f));
        // Stepping here lets the move take effect first, so the speed set next starts from beside
        // the wall.
        _f.Host.Step();
        character.Body.Velocity = new Vector3(8f, 0, 0);
        _f.Host.Step(10);
        Assert.True(Vector3.Distance(character.StartPos, character.Body.Position) < 1f, $"at {character.Body.Position}");
        // The collider must be solid again after the return; as a trigger it would pass through
        // things instead of hitting them.
        Assert.False(character.Node.GetComponent<Collider>()!.IsTrigger);
    }

    /// <summary>
    /// The speeds run from a brisk drag to far beyond one. At 250 units a second a body covers 2.5
    /// units in a hundredth of a second, enough to jump a thin wall between two steps.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f)]
    [InlineData(-60f, 0f)]
    [InlineData(250f, 0f)]
    [InlineData(0f, -60f)]
    [InlineData(0f, -250f)]
    public void A_character_flung_at_an_outer_wall_never_leaves_the_field(float vx, float vz)
    {
        Start();
        var character = _f.Game.Character;
        character.Body!.MovePosition(new Vector3(0, 0.6f, -3f));
        _f.Host.Step();
        character.Body.Velocity = new Vector3(vx, 0, vz);
        _f.Host.Step(30);
        var p = character.Body.Position;
        // Checks both side walls and the back one, with 0.6 to spare. The front needs no check as
        // no case moves towards +Z.
        Assert.True(MathF.Abs(p.X) <= Field.PlayField.HalfWidth + 0.6f && p.Z >= Field.PlayField.BackZ - 0.6f, $"escaped to {p}");
    }

    [Fact]
    public void After_the_largest_level_a_smaller_one_plays_on_its_own_balls_and_delivers()
    {
        // Level 13 brings 1000 balls into use, so the small level that follows has to work with a
        // pool that was just stretched.
        PlayLevel(13);
        Start();
        Assert.Equal(1000, _f.Game.Level.TotalCollectibleCount);
        _f.Host.Step(30);
        PlayLevel(1);
        Start();
        GrabSome();
        var character = _f.Game.Character;
        var count = character.Carried.Count;
        Assert.True(count > 0);
        // Half a unit past the paint line, which is what triggers the delivery.
        character.Body!.MovePosition(new Vector3(0, 0.6f, _f.Game.LevelManager.ZPos + 0.5f));
        _f.Host.Step(2);
        Assert.Empty(character.Carried);
        Assert.Equal(count, _f.Game.LevelManager.CollectedCount);
        // An exception that the engine logs instead of throwing would not fail the test by itself,
        // so the log is searched too.
        Assert.DoesNotContain(_f.Logs, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void Crossing_the_paint_line_delivers_the_load_and_the_bar_follows()
    {
        Start();
        GrabSome();
        var character = _f.Game.Character;
        var count = character.Carried.Count;
        character.Body!.MovePosition(new Vector3(0, 0.6f, _f.Game.LevelManager.ZPos + 0.5f));
        _f.Host.Step(2);
        Assert.Empty(character.Carried);
        Assert.Equal(count, _f.Game.LevelManager.CollectedCount);
        // The bar is told the share delivered out of 100 balls: 12 balls give 0.12. The latest
        // SetCurrentStep call counts, compared to three decimals.
        Assert.Equal((float)count / 100, (float)_f.Screens.Of("SetCurrentStep").Last()[0]!, 3);
        Assert.True(character.CanCollect);
        Assert.False(character.CanShine);
    }

    [Fact]
    public void The_retry_does_nothing_once_the_final_batch_is_on_its_way_and_a_restart_cancels_the_end()
    {
        Start();
        var level = _f.Game.Level;
        // One fixed list is split in two, so the batches of 99 and the rest neither overlap nor
        // miss a ball.
        var all = level.All().ToList();
        level.PlaceCollectibles(all.Take(99).ToList());
        Assert.True(_f.Game.LevelManager.canRestart);
        level.PlaceCollectibles(all.Skip(99).ToList());
        Assert.False(_f.Game.LevelManager.canRestart);
        Assert.True(_f.Game.Placer.LastBall);

        // A restart before the open-all clears the last-ball mark, so the level does not end.
        _f.Game.LevelManager.ResetCurrentLevel();
        // Long enough for an end of level that was still pending to happen; GameLevel staying at 0
        // shows that it did not.
        _f.Host.StepSeconds(1.5f);
        Assert.Equal(0, DataManager.GameLevel);
        Assert.False(_f.Game.Placer.LastBall);
    }

    [Fact]
    public void A_big_delivery_shakes_the_surroundings()
    {
        _f.Host.Step(30);
        var lm = _f.Game.LevelManager;
        // The last level of the pack holds 1000 balls.
        DataManager.CurrentLevelIndex = lm.LevelDataPack.Length - 1;
        lm.ResetCurrentLevel();
        _f.Host.Step(30);
        var level = _f.Game.Level;
        Assert.Equal(1000, level.TotalCollectibleCount);
        level.PlaceCollectibles(level.All().Take(300).ToList());
        // The shake comes with a delay: not yet at 0.2 s, but under way by 0.35 s.
        _f.Host.StepSeconds(0.2f);
        var environment = _f.Game.Placer.EnvironmentAnimator!;
        Assert.False(environment.GetCurrentStateInfo(0).IsName("BoomShake"));
        _f.Host.StepSeconds(0.15f);
        Assert.True(environment.GetCurrentStateInfo(0).IsName("BoomShake"));
    }

    /// <summary>
    /// Loads a level by its number, which is converted to its place in the playing order. The index
    /// must be set before the reset, which lays out the level it points to. Call this before Start,
    /// whose touch begins play.
    /// </summary>
    private void PlayLevel(int levelIndex)
    {
        _f.Host.Step(30);
        var lm = _f.Game.LevelManager;
        DataManager.CurrentLevelIndex = lm.ConvertLevelIndex2OrderIndex(levelIndex);
        lm.ResetCurrentLevel();
        _f.Host.Step();
    }

    [Fact]
    public void Groups_that_start_asleep_wake_one_at_a_time_when_the_character_reaches_them()
    {
        PlayLevel(3); // the smiley: groups start asleep
        var level = _f.Game.Level;
        Assert.False(level.LevelData!.GroupsInitiallyActive);
        // A full second passes to show that time alone wakes nothing. A GroupCode of -1 marks a
        // ball whose group is awake.
        _f.Host.StepSeconds(1f);
        Assert.All(level.All(), c => Assert.NotEqual(-1, c.GroupCode));
        Start();
        var eye = level.Collectibles[1][0];
        _f.Game.Character.Body!.MovePosition(eye.Transform.Position + new Vector3(0, 0.4f, 0));
        _f.Host.Step(3);
        // The character reached one ball, yet the whole group has to wake with it.
        Assert.All(level.Collectibles[1], c => Assert.Equal(-1, c.GroupCode));
        Assert.All(level.Collectibles[3], c => Assert.NotEqual(-1, c.GroupCode)); // the smile still sleeps
    }

    [Fact]
    public void Hidden_groups_appear_and_wake_together_after_the_delay()
    {
        PlayLevel(2); // the star: 1.5 s hidden
        var level = _f.Game.Level;
        Assert.Equal(1.5f, level.LevelData!.InvisibiltyDelay);
        // Looks at 1.3 s and again at 1.7 s, on either side of the 1.5 s delay.
        _f.Host.StepSeconds(1.3f);
        Assert.All(level.All(), c => Assert.False(c.Node.ActiveSelf));
        _f.Host.StepSeconds(0.4f);
        Assert.All(level.All(), c =>
        {
            Assert.True(c.Node.ActiveSelf);
            Assert.Equal(-1, c.GroupCode);
            Assert.True(c.EnablePhysics);
        });
    }

    [Fact]
    public void The_rating_prompt_comes_at_every_start_while_the_tenth_level_is_next()
    {
        var prompts = 0;
        com.brenlo.sdk.BrenloSDK.AddListener(com.brenlo.sdk.BrenloEvent.AppRating.ON_RATE, () => prompts++);
        _f.Host.Step(30);
        Assert.Equal(0, prompts);
        // GameLevel counts from zero, so 9 means the tenth level is next.
        DataManager.GameLevel = 9;
        _f.Game.LevelManager.ResetCurrentLevel();
        // The second restart shows that the prompt is not limited to one showing.
        _f.Game.LevelManager.ResetCurrentLevel();
        Assert.Equal(2, prompts);
        _f.Game.LevelManager.BonusLevelManager.IsBonusLevelPlaying = true;
        _f.Game.LevelManager.ResetCurrentLevel();
        Assert.Equal(2, prompts); // never during a bonus run
    }

    [Fact]
    public void A_restart_while_balls_are_hidden_does_not_leave_them_hidden_in_the_next_layout()
    {
        PlayLevel(2); // hidden for 1.5 s
        _f.Host.StepSeconds(0.5f);
        Assert.All(_f.Game.Level.All(), c => Assert.False(c.Node.ActiveSelf));
        DataManager.CurrentLevelIndex = _f.Game.LevelManager.ConvertLevelIndex2OrderIndex(13); // takes every ball of the pool, the hidden ones too
        _f.Game.LevelManager.ResetCurrentLevel();
        // Two frames are far too few for the old 1.5 s delay to end, so the balls can be visible
        // just because the new layout showed them.
        _f.Host.Step(2);
        Assert.All(_f.Game.Level.All(), c => Assert.True(c.Node.ActiveSelf));
    }

    [Fact]
    public void A_restart_during_the_reveal_delay_does_not_wake_the_next_levels_sleeping_groups()
    {
        PlayLevel(2); // hidden for 1.5 s, then woken
        _f.Host.StepSeconds(0.5f);
        DataManager.CurrentLevelIndex = _f.Game.LevelManager.ConvertLevelIndex2OrderIndex(3); // the smiley sleeps until reached
        _f.Game.LevelManager.ResetCurrentLevel();
        // With the 0.5 s before it this makes 2.5 s, well past the 1.5 s at which a reveal left
        // over from the first level would have woken the groups.
        _f.Host.StepSeconds(2f);
        Assert.All(_f.Game.Level.All(), c => Assert.NotEqual(-1, c.GroupCode));
    }

    [Fact]
    public void Hidden_balls_are_not_picked_up_before_they_appear()
    {
        PlayLevel(2); // hidden for 1.5 s
        Start();
        var level = _f.Game.Level;
        var ball = level.Collectibles[0][0];
        // Start has used up part of the delay, so this makes sure the ball is still hidden when
        // the character gets there.
        Assert.False(ball.Node.ActiveSelf);
        _f.Game.Character.Body!.MovePosition(ball.Transform.Position + new Vector3(0, 0.4f, 0));
        _f.Host.Step(5);
        Assert.Empty(_f.Game.Character.Carried);
        // Longer than the whole delay on its own, however much of it had passed already.
        _f.Host.StepSeconds(1.6f);
        // The character may have drifted during the wait, so it is stopped and put over the ball
        // again.
        _f.Game.Character.Body.Velocity = Vector3.Zero;
        _f.Game.Character.Body.MovePosition(ball.Transform.Position + new Vector3(0, 0.4f, 0));
        _f.Host.Step(5);
        Assert.NotEmpty(_f.Game.Character.Carried); // once shown, they are
    }

    [Fact]
    public void A_ball_knocked_off_below_the_ground_is_put_back_on_it()
    {
        Start();
        GrabSome();
        var character = _f.Game.Character;
        var ball = character.Carried[0];
        ball.Transform.LocalPosition = new Vector3(0, -0.9f, 0); // a slot under the body, as a rolling skin turns
        ball.DropCollectibles();
        // Checked before any step, so the drop itself must have lifted the ball: its centre is at
        // least one radius up, give or take rounding.
        Assert.True(ball.Transform.Position.Y >= ball.Transform.LossyScale.Y / 2f - 1e-4f);
        _f.Host.StepSeconds(1f);
        Assert.True(ball.Transform.Position.Y > 0f, $"the ball fell out of the field: {ball.Transform.Position}");
    }
}
