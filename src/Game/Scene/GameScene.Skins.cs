/*
 * Creates the skin manager and two display stands from the same helper, one for a newly unlocked
 * skin and one for the offer in the field. Each stand builds its looks up front, inactive, in the
 * sequence of SkinOrder. The manager's order list follows that sequence too, so one position means
 * the same skin in all three lists.
 */
using System.Numerics;
using Splashfield.Game.Field;
using Splashfield.Game.Progression;
using Splashfield.Game.Skins;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Scene;

/// <summary>The game scene's skins: their manager, the unlock display and the offer in the field.</summary>
public static partial class GameScene
{
    private static (SkinManager Manager, Animator Offer) BuildSkins(SkinCollection skins, Camera camera)
    {
        var skinNode = new Node("Skins");
        var skinManager = skinNode.AddComponent<SkinManager>();
        skinManager.SkinCollection = skins;
        // The spread makes a new list, so changes to the manager's order leave the loaded
        // collection's order alone.
        skinManager.SkinOrder = [.. skins.SkinOrder];
        var (unlockAnimator, unlockDisplays) = Display("New skin", new Vector3(0, 3.5f, -4f), skins, 2.2f);
        skinManager.NewSkinAnimator = unlockAnimator;
        skinManager.SkinObjects4Animation = unlockDisplays;
        // The offer stays up for five slow turns, long enough to be seen, read and tapped during a level.
        var (offerAnimator, offerDisplays) = Display("Skin offer", new Vector3(PlayField.HalfWidth - 1.6f, 0.9f, 2.5f), skins, 1.2f, idleTurns: 5);
        offerAnimator.Node.Tag = SkinManager.OfferTag;
        // SetUpLayers makes this layer ignore all 32 layers, so the trigger box added here serves
        // ray hits and never blocks a ball or the character.
        offerAnimator.Node.Layer = GameLayers.SkinOfferLayer;
        var offerCollider = offerAnimator.Node.AddComponent<BoxCollider>();
        offerCollider.Size = new Vector3(1.6f, 1.8f, 1.6f);
        offerCollider.IsTrigger = true;
        skinManager.SkinOfferAnimator = offerAnimator;
        skinManager.SkinObjects4Offer = offerDisplays;
        skinManager.OfferCamera = camera;
        skinManager.Initialize();
        return (skinManager, offerAnimator);
    }

    /// <summary>A stand for skin displays (one per quest skin, in quest order) with "Open", "Idle", "Close" and "Click" states.</summary>
    private static (Animator Animator, List<Node> Displays) Display(string name, Vector3 position, SkinCollection skins, float size, int idleTurns = 1)
    {
        // A turn takes 4 s whatever the count: five turns give a clip of 20 s and 1800 degrees,
        // the same speed as one turn in 4 s.
        var idle = 4f * idleTurns;
        var node = new Node(name);
        node.Transform.Position = position;
        var stage = new Node("Stage", node.Transform);
        // The stage starts at zero size, so an activated look stays unseen until "Open" grows it.
        // Clips scale the stage and not the root, which leaves the offer's collider at its size.
        stage.Transform.LocalScale = Vector3.Zero;
        var displays = new List<Node>();
        foreach (var index in skins.SkinOrder)
        {
            // First throws when no skin has the index, so each entry of SkinOrder needs a matching
            // skin in the collection.
            var skin = skins.Collection.First(s => s.SkinIndex == index);
            var look = SkinLookBuilder.Build(skin, stage.Transform);
            // The size is set on the look and multiplies with the stage's animated scale: the
            // offer's 1.2 peaks at 1.62 during "Click".
            look.Transform.LocalScale = new Vector3(size);
            look.SetActive(false);
            displays.Add(look);
        }
        var one = Vector3.One;
        var animator = node.AddComponent<Animator>();
        // "Hidden" is first, so the stand starts out of sight. "Open" ends at scale 1, where
        // "Idle", "Close" and "Click" begin, so the size does not jump between them. "Close" holds
        // full size for 0.5 s before shrinking.
        animator.Controller = new AnimatorController(name)
            .AddState("Hidden", new AnimationClip("Hidden", 0.1f).LocalScale("Stage", (0f, Vector3.Zero), (0.1f, Vector3.Zero)))
            .AddState("Open", new AnimationClip("Open", 0.4f).LocalScale("Stage", (0f, Vector3.Zero), (0.3f, one * 1.15f), (0.4f, one)))
            .AddState("Idle", new AnimationClip("Idle", idle).LocalEulerAngles("Stage", (0f, Vector3.Zero), (idle, new Vector3(0, 360 * idleTurns, 0))).LocalScale("Stage", (0f, one), (idle, one)))
            .AddState("Close", new AnimationClip("Close", 0.8f).LocalScale("Stage", (0f, one), (0.5f, one), (0.8f, Vector3.Zero)))
            .AddState("Click", new AnimationClip("Click", 0.35f).LocalScale("Stage", (0f, one), (0.15f, one * 1.35f), (0.35f, one)));
        return (animator, displays);
    }
}
