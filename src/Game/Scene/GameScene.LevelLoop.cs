/*
 * Creates the level manager and gives it the objects and callbacks it works with: level data,
 * paint area, obstacle parent, picture loading and the snapshot of the finished painting.
 * BuildLevelLoop joins pieces made earlier, so the level, the painting and the propeller must
 * exist before it runs. The confetti and the frame-time overlay stand on nodes of their own and
 * share no state with it.
 */
using System.Numerics;
using Splashfield.Game.Bonus;
using Splashfield.Game.Feedback;
using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Game.Painting;
using Splashfield.Game.Placement;
using Splashfield.Game.Progression;
using Splashfield.Game.Propeller;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.Haptics;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Scene;

/// <summary>The game scene's level loop and what hangs on it: the bonus run's confetti and the frame-time overlay.</summary>
public static partial class GameScene
{
    private static void BuildConfetti()
    {
        var confetti = new Node("Confetti");
        confetti.Transform.Position = new Vector3(0, 6f, 0);
        var confettiEmitter = confetti.AddComponent<ParticleEmitter>();
        confettiEmitter.PlayOnEnable = false;
        confettiEmitter.Count = 120;
        confettiEmitter.StartSpeed = 9f;
        confettiEmitter.StartSize = 0.25f;
        confettiEmitter.GravityModifier = 1f;
        confettiEmitter.StartLifetime = 2f;
        var confettiAnimator = confetti.AddComponent<Animator>();
        // "Idle" keeps the confetti quiet until "Complete" is played, whose event at 0 s emits the
        // burst and the vibration. The event looks its components up when it fires, so the
        // vibration trigger can be added after the controller is set.
        confettiAnimator.Controller = new AnimatorController("Confetti").AddState("Idle", new AnimationClip("Idle", 1f)).AddState("Complete",
            new AnimationClip("Complete", 2f).Event(0f, a =>
            {
                a.Node.GetComponent<ParticleEmitter>()?.Emit(120);
                a.Node.GetComponent<VibrationTriggerWithEvent>()?.TriggerVibration(HapticType.Success);
            }));
        confetti.AddComponent<VibrationTriggerWithEvent>();
        confetti.AddComponent<BonusLevelConfettiController>().Animator = confettiAnimator;
    }

    private static LevelManager BuildLevelLoop(Node root, LevelData[] pack, Level level, PaintingParts painting, Profeller propeller)
    {
        var intro = new Node("Intro");
        intro.SetActive(false);
        var obstacles = new Node("Obstacles");
        var levelManager = root.AddComponent<LevelManager>();
        levelManager.Level = level;
        levelManager.PaintArea = painting.PaintArea;
        levelManager.Intro = intro;
        levelManager.PaintingRenderer = painting.Picture;
        levelManager.ObstacleContianer = obstacles.Transform;
        levelManager.LevelDataPack = pack;
        levelManager.ObstacleFactory = FieldBuilder.Obstacle;
        // Each level's two pictures are loaded once and kept: a fresh texture at every start would be uploaded
        // again, and the window would hold on to every copy.
        var pictures = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        // A failed load is remembered too: the stored null is found by TryGetValue, so a missing
        // path is not tried again. The scale fits a 512 pixel texture to the painting: with a
        // PaintingSize of 4 it would be 128 pixels per unit, hence 4 units wide.
        levelManager.SpriteLoader = path => pictures.TryGetValue(path, out var known) ? known : pictures[path] = LoadSprite(path, 512f / PlayField.PaintingSize);
        levelManager.FinishedPicture = new PaintingSnapshot(painting.Board, painting.Splashes).Capture;
        levelManager.ShowPaintingPictures = new PaintingPictures(painting.Picture, painting.Splashes).Show;
        // Comes after the assignments above, so the manager has its references and callbacks when
        // it initializes.
        levelManager.Initialize();
        // A delegate rather than a value, so the propeller gets whichever level is current at the
        // time it asks.
        propeller.CurrentLevel = () => levelManager.CurrentLevelData;
        return levelManager;
    }

    private static void BuildFrameTimeOverlay()
    {
        var frameTime = new Node("Frame time");
        var display = frameTime.AddComponent<FPSDisplay>();
        // Only the display component is switched, not its node, so the switch beside it stays
        // active while the display is off.
        display.Enabled = FrameTimeSwitch.RequestedAtLaunch();
        frameTime.AddComponent<FrameTimeSwitch>().Display = display;
    }
}
