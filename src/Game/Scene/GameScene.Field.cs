/*
 * Builds the camera, the light and the solid bounds of the field, and decides which physics layers
 * may collide. The field's pieces are placed from the edges in PlayField (HalfWidth, BackZ, ZPos,
 * FrontZ), so changing one of those moves ground, walls and backstops together. Build calls
 * SetUpLayers first, then the camera, then the field. The layers given to the boxes here are the
 * ones SetUpLayers pairs up.
 */
using System.Numerics;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Game.Placement;
using Splashfield.Game.Player;
using Splashfield.Game.Progression;
using Splashfield.Platform;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Scene;

/// <summary>The game scene's camera, light and play field: ground, paint line, walls and the backstops that keep knocked balls near.</summary>
public static partial class GameScene
{
    private static Camera BuildCameraAndLight()
    {
        var cameraNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraNode.AddComponent<Camera>();
        camera.BackgroundColor = ColorOf("#8ED6FF");
        // A screen height of 0 cannot be divided by, so a portrait shape of 9:16 (0.5625) stands
        // in. The cast keeps the ratio fractional.
        var pose = FieldCamera.Frame(Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 9f / 16f);
        camera.FieldOfView = pose.FieldOfView;
        cameraNode.Transform.Position = pose.Position;
        cameraNode.Transform.LookAt(pose.Target);
        var shake = cameraNode.AddComponent<CameraShake>();
        // Read only after the pose is applied, so the shake rests at the framed position and not
        // at the node's initial one.
        shake.SetRestPosition(cameraNode.Transform.LocalPosition);
        cameraNode.AddComponent<CameraFraming>();
        var light = new Node("Light").AddComponent<DirectionalLight>();
        light.Direction = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        return camera;
    }

    private static void BuildField()
    {
        var field = new Node("Field");
        var length = PlayField.FrontZ - PlayField.BackZ;
        // Centred at -0.5 with a height of 1, the ground has its top at y = 0. The extra 2 units
        // reach 1 past each edge, which carries the ground under the 0.6 thick walls.
        FieldBuilder.Box("Ground", field.Transform, new Vector3(0, -0.5f, (PlayField.FrontZ + PlayField.BackZ) / 2f), new Vector3(2 * PlayField.HalfWidth + 2f, 1f, length + 2f), "#9BE564", GameLayers.Ground);
        // The line spans y 0 to 0.02 and the zone below it only 0 to 0.01, so the line shows on
        // top where they overlap. Neither is solid, so nothing bumps against them.
        FieldBuilder.Box("Paint line", field.Transform, new Vector3(0, 0.01f, PlayField.ZPos), new Vector3(2 * PlayField.HalfWidth, 0.02f, 0.25f), "#FFFFFF", GameLayers.Ground, solid: false);
        FieldBuilder.Box("Paint zone", field.Transform, new Vector3(0, 0.005f, (PlayField.ZPos + PlayField.FrontZ) / 2f), new Vector3(2 * PlayField.HalfWidth, 0.01f, PlayField.FrontZ - PlayField.ZPos), "#C7F0A0", GameLayers.Ground, solid: false);
        var wallHeight = 1.2f;
        // Each wall's centre lies half its 0.6 thickness outside the field, which puts the inner
        // face exactly on the edge. The back and front walls are 1.2 wider than the field to close
        // the corners.
        FieldBuilder.Wall("Left wall", field.Transform, new Vector3(-PlayField.HalfWidth - 0.3f, wallHeight / 2, (PlayField.FrontZ + PlayField.BackZ) / 2f), new Vector3(0.6f, wallHeight, length), insideWall: false, "#FFF3E0");
        FieldBuilder.Wall("Right wall", field.Transform, new Vector3(PlayField.HalfWidth + 0.3f, wallHeight / 2, (PlayField.FrontZ + PlayField.BackZ) / 2f), new Vector3(0.6f, wallHeight, length), insideWall: false, "#FFF3E0");
        FieldBuilder.Wall("Back wall", field.Transform, new Vector3(0, wallHeight / 2, PlayField.BackZ - 0.3f), new Vector3(2 * PlayField.HalfWidth + 1.2f, wallHeight, 0.6f), insideWall: false, "#FFF3E0");
        FieldBuilder.Wall("Front wall", field.Transform, new Vector3(0, wallHeight / 2, PlayField.FrontZ + 0.3f), new Vector3(2 * PlayField.HalfWidth + 1.2f, wallHeight, 0.6f), insideWall: true, "#FFF3E0", GameLayers.FrontWall);
        // Backstops are 8 thick and begin at the walls' outer faces: 0.6 for the wall plus half of
        // 8 gives the centre. At 4.8 high and centred on 0.6, they reach y = 3, well above the 1.2
        // walls. The side ones are lengthened by 8 at both ends to cover the corners.
        const float backstop = 8f;
        var midZ = (PlayField.FrontZ + PlayField.BackZ) / 2f;
        var span = length + 2 * backstop;
        FieldBuilder.Backstop("Left backstop", field.Transform, new Vector3(-PlayField.HalfWidth - 0.6f - backstop / 2, wallHeight / 2, midZ), new Vector3(backstop, wallHeight * 4, span), insideWall: false);
        FieldBuilder.Backstop("Right backstop", field.Transform, new Vector3(PlayField.HalfWidth + 0.6f + backstop / 2, wallHeight / 2, midZ), new Vector3(backstop, wallHeight * 4, span), insideWall: false);
        FieldBuilder.Backstop("Back backstop", field.Transform, new Vector3(0, wallHeight / 2, PlayField.BackZ - 0.6f - backstop / 2), new Vector3(2 * PlayField.HalfWidth + 1.2f, wallHeight * 4, backstop), insideWall: false);
        FieldBuilder.Backstop("Front backstop", field.Transform, new Vector3(0, wallHeight / 2, PlayField.FrontZ + 0.6f + backstop / 2), new Vector3(2 * PlayField.HalfWidth + 1.2f, wallHeight * 4, backstop), insideWall: true, GameLayers.FrontWall);
    }

    /// <summary>
    /// Layers that never meet: carried balls; the offer object, which only rays look for; and the
    /// character and free balls. The character takes balls by distance and a full one passes
    /// through them, so the figures stay as laid out until they are collected.
    /// </summary>
    private static void SetUpLayers()
    {
        // Carried balls ignore the layers listed in GameLayers.All, while the offer's loop below
        // runs through the indices 0 to 31 and so does not depend on that list.
        foreach (var layer in GameLayers.All) Physics.IgnoreLayerCollision(GameLayers.Collected, layer);
        Physics.IgnoreLayerCollision(GameLayers.Character, GameLayers.Collectible);
        for (var l = 0; l < 32; l++) Physics.IgnoreLayerCollision(GameLayers.SkinOfferLayer, l);
        // Passing false turns collision on for this pair, so free balls are stopped by the front
        // wall and by the front backstop, which shares its layer.
        Physics.IgnoreLayerCollision(GameLayers.Collectible, GameLayers.FrontWall, false);
    }
}
