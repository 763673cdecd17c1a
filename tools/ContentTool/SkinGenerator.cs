using System.Numerics;
using Splashfield.Game.Player;
using Splashfield.Game.Skins;
using Splashfield.Platform;
using static Splashfield.ContentTool.Shapes2D;

namespace Splashfield.ContentTool;

/// <summary>The skins: looks built from solids, carrying slots, quests, and their open and locked icons.</summary>
internal static class SkinGenerator
{
    private static SkinLookPart Part(SkinShape shape, Vector3 center, Vector3 size, string color, Vector3 rotation = default) =>
        new() { Shape = shape, Center = center, Size = size, Color = color, Rotation = rotation };

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static SkinCollection Build()
    {
        var skins = new List<SkinData>
        {
            Skin(0, "Bubble", rolls: true, open: true, quest: 0, capacity: 80,
            [
                Part(SkinShape.Sphere, V(0, 0, 0), V(1.2f, 1.2f, 1.2f), "#4CC9F0"),
                Part(SkinShape.Cylinder, V(0, 0, 0), V(1.24f, 0.16f, 1.24f), "#3A86FF"),
                Part(SkinShape.Sphere, V(-0.25f, 0.3f, -0.42f), V(0.22f, 0.22f, 0.22f), "#FFFFFF"),
            ]),
            Skin(1, "Cart", rolls: false, open: true, quest: 0, capacity: 100,
            [
                Part(SkinShape.Box, V(0, 0.05f, 0), V(1.2f, 0.6f, 1.4f), "#FFB703"),
                Part(SkinShape.Cylinder, V(-0.62f, -0.3f, 0.45f), V(0.4f, 0.14f, 0.4f), "#3D405B", V(0, 0, 90)),
                Part(SkinShape.Cylinder, V(0.62f, -0.3f, 0.45f), V(0.4f, 0.14f, 0.4f), "#3D405B", V(0, 0, 90)),
                Part(SkinShape.Cylinder, V(-0.62f, -0.3f, -0.45f), V(0.4f, 0.14f, 0.4f), "#3D405B", V(0, 0, 90)),
                Part(SkinShape.Cylinder, V(0.62f, -0.3f, -0.45f), V(0.4f, 0.14f, 0.4f), "#3D405B", V(0, 0, 90)),
                Part(SkinShape.Capsule, V(0, 0.45f, -0.75f), V(0.12f, 0.9f, 0.12f), "#FB8500", V(0, 0, 90)),
            ]),
            Skin(2, "Ladybug", rolls: true, open: false, quest: 3, capacity: 90,
            [
                Part(SkinShape.Sphere, V(0, 0, 0), V(1.2f, 1.2f, 1.2f), "#EF233C"),
                Part(SkinShape.Sphere, V(0.3f, 0.35f, -0.35f), V(0.26f, 0.26f, 0.26f), "#1B1B2F"),
                Part(SkinShape.Sphere, V(-0.32f, 0.3f, -0.36f), V(0.24f, 0.24f, 0.24f), "#1B1B2F"),
                Part(SkinShape.Sphere, V(0, -0.22f, -0.52f), V(0.24f, 0.24f, 0.24f), "#1B1B2F"),
                Part(SkinShape.Sphere, V(0.45f, -0.2f, 0.3f), V(0.22f, 0.22f, 0.22f), "#1B1B2F"),
                Part(SkinShape.Sphere, V(-0.4f, -0.1f, 0.38f), V(0.22f, 0.22f, 0.22f), "#1B1B2F"),
            ]),
            Skin(3, "Robot", rolls: false, open: false, quest: 4, capacity: 120,
            [
                Part(SkinShape.Box, V(0, -0.1f, 0), V(1.0f, 0.8f, 0.8f), "#8D99AE"),
                Part(SkinShape.Box, V(0, 0.55f, 0), V(0.7f, 0.5f, 0.6f), "#EDF2F4"),
                Part(SkinShape.Sphere, V(-0.16f, 0.58f, -0.3f), V(0.14f, 0.14f, 0.08f), "#00F5D4"),
                Part(SkinShape.Sphere, V(0.16f, 0.58f, -0.3f), V(0.14f, 0.14f, 0.08f), "#00F5D4"),
                Part(SkinShape.Cylinder, V(0, 0.92f, 0), V(0.05f, 0.26f, 0.05f), "#3D405B"),
                Part(SkinShape.Sphere, V(0, 1.07f, 0), V(0.13f, 0.13f, 0.13f), "#EF233C"),
            ]),
            Skin(4, "Snowman", rolls: false, open: false, quest: 5, capacity: 110,
            [
                Part(SkinShape.Sphere, V(0, -0.15f, 0), V(1.0f, 1.0f, 1.0f), "#FFFFFF"),
                Part(SkinShape.Sphere, V(0, 0.55f, 0), V(0.66f, 0.66f, 0.66f), "#F8F9FA"),
                Part(SkinShape.Capsule, V(0, 0.57f, -0.38f), V(0.09f, 0.3f, 0.09f), "#FB8500", V(90, 0, 0)),
                Part(SkinShape.Cylinder, V(0, 0.95f, 0), V(0.5f, 0.06f, 0.5f), "#1B1B2F"),
                Part(SkinShape.Cylinder, V(0, 1.1f, 0), V(0.32f, 0.3f, 0.32f), "#1B1B2F"),
                Part(SkinShape.Sphere, V(-0.12f, 0.66f, -0.27f), V(0.07f, 0.07f, 0.07f), "#1B1B2F"),
                Part(SkinShape.Sphere, V(0.12f, 0.66f, -0.27f), V(0.07f, 0.07f, 0.07f), "#1B1B2F"),
            ]),
            Skin(5, "Dice", rolls: true, open: false, quest: 6, capacity: 130,
            [
                Part(SkinShape.Box, V(0, 0, 0), V(1.0f, 1.0f, 1.0f), "#FFFFFF"),
                Part(SkinShape.Sphere, V(0, 0, -0.5f), V(0.18f, 0.18f, 0.05f), "#EF233C"),
                Part(SkinShape.Sphere, V(-0.25f, 0.25f, -0.5f), V(0.16f, 0.16f, 0.05f), "#1B1B2F"),
                Part(SkinShape.Sphere, V(0.25f, -0.25f, -0.5f), V(0.16f, 0.16f, 0.05f), "#1B1B2F"),
                Part(SkinShape.Sphere, V(0, 0.5f, 0), V(0.16f, 0.05f, 0.16f), "#1B1B2F"),
                Part(SkinShape.Sphere, V(0.5f, 0.25f, 0.25f), V(0.05f, 0.16f, 0.16f), "#1B1B2F"),
                Part(SkinShape.Sphere, V(0.5f, -0.25f, -0.25f), V(0.05f, 0.16f, 0.16f), "#1B1B2F"),
            ]),
            Skin(6, "Planet", rolls: true, open: false, quest: 7, capacity: 150,
            [
                Part(SkinShape.Sphere, V(0, 0, 0), V(1.1f, 1.1f, 1.1f), "#8338EC"),
                Part(SkinShape.Cylinder, V(0, 0, 0), V(1.8f, 0.05f, 1.8f), "#FFD23F", V(0, 0, 20)),
                Part(SkinShape.Sphere, V(0.2f, 0.25f, -0.4f), V(0.2f, 0.2f, 0.2f), "#B388FF"),
            ]),
        };
        return new SkinCollection { Collection = skins, SkinOrder = [2, 3, 4, 5, 6] };
    }

    private static SkinData Skin(int index, string name, bool rolls, bool open, int quest, int capacity, SkinLookPart[] look) => new()
    {
        SkinIndex = index,
        Name = name,
        SkinIcon = $"skins/icon_{index}",
        LockedSkinIcon = $"skins/icon_{index}_locked",
        Look = look,
        QuestData = new QuestData { QuestCondition = QuestCondition.Complete, CompleteTimes = quest },
        PositionConfig = new PositionConfig { Positions = Slots(capacity, rolls) },
        PositionConfigX2 = new PositionConfig { Positions = Slots(capacity * 2, rolls) },
        CanRotate = rolls,
        IsOpen = open,
    };

    /// <summary>
    /// Carrying slots: a rolling skin wears its load as domes over itself (the load does not roll with
    /// the body, and no slot reaches below the ground); a skin that does not roll piles it up on its back.
    /// </summary>
    /// <summary>How far below the character's centre a rolling skin's slots may reach: its centre stands 0.6 above the ground, and a carried ball is about 0.3 across its middle.</summary>
    public const float LowestSlot = 0.3f;

    public static Vector3[] Slots(int count, bool rolls)
    {
        const float spacing = 0.42f;
        var slots = new List<Vector3>(count);
        if (rolls)
        {
            for (var radius = 0.85f; slots.Count < count; radius += spacing * 0.9f)
            {
                // The dome stops where a ball would touch the ground under the character's centre.
                var lowest = MathF.Max(-1f, -LowestSlot / radius);
                var shell = (int)(2f * MathF.PI * radius * radius * (1f - lowest) / (spacing * spacing));
                shell = Math.Min(shell, count - slots.Count);
                var golden = MathF.PI * (3f - MathF.Sqrt(5f));
                for (var i = 0; i < shell; i++)
                {
                    var y = 1f - (1f - lowest) * (i + 0.5f) / shell;
                    var r = MathF.Sqrt(1f - y * y);
                    var a = golden * i;
                    slots.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r) * radius);
                }
            }
        }
        else
        {
            // Layers of a rounded heap on the back, each a little narrower than the one below.
            for (var layer = 0; slots.Count < count; layer++)
            {
                var y = 0.55f + layer * spacing * 0.85f;
                var radius = MathF.Max(0.2f, 0.95f - layer * 0.1f);
                var ringCount = 0;
                for (var ring = 0f; ring <= radius && slots.Count < count; ring += spacing, ringCount++)
                {
                    var around = ring < 0.01f ? 1 : (int)(MathF.Tau * ring / spacing);
                    for (var i = 0; i < around && slots.Count < count; i++)
                    {
                        var a = MathF.Tau * i / around + layer * 0.5f;
                        slots.Add(new Vector3(MathF.Cos(a) * ring, y, MathF.Sin(a) * ring));
                    }
                }
            }
        }
        return [.. slots];
    }

    private static bool Quarter(float degrees) => MathF.Abs(MathF.Abs(degrees % 180f) - 90f) < 1f;

    /// <summary>The skin seen from the front on a rounded tile; locked icons show a grey silhouette and a padlock.</summary>
    public static Canvas DrawIcon(SkinData skin, bool locked, int size)
    {
        var canvas = new Canvas(size, size);
        canvas.Fill(Box(Vector2.Zero, new Vector2(0.94f), 0.28f), p => Color.Lerp(
            ColorMath.Hex(locked ? "#B8C0CC" : "#FFE9A8"), ColorMath.Hex(locked ? "#8D99AE" : "#FFC94A"), (0.9f - p.Y) / 1.8f));

        // Fit the look's front view into the tile.
        var extent = skin.Look.Max(p => MathF.Max(MathF.Abs(p.Center.X) + p.Size.X / 2f, MathF.Abs(p.Center.Y) + p.Size.Y / 2f));
        var k = 0.62f / MathF.Max(extent, 0.5f);
        foreach (var part in skin.Look.OrderByDescending(p => p.Center.Z))
        {
            var c = new Vector2(part.Center.X, part.Center.Y) * k;
            // Front view: a part turned a quarter about z shows its height across; one turned about x shows its depth upright.
            var extents = part.Size;
            var half = (Quarter(part.Rotation.Z) ? new Vector2(extents.Y, extents.X) : Quarter(part.Rotation.X) ? new Vector2(extents.X, extents.Z) : new Vector2(extents.X, extents.Y)) / 2f * k;
            Sdf figure = part.Shape switch
            {
                SkinShape.Sphere => Ellipse(c, Vector2.Max(half, new Vector2(0.02f))),
                SkinShape.Box => Box(c, half, MathF.Min(half.X, half.Y) * 0.2f),
                SkinShape.Capsule => Box(c, half, MathF.Min(half.X, half.Y) * 0.99f),
                _ => Box(c, half, MathF.Min(half.X, half.Y) * 0.3f),
            };
            var color = ColorMath.Hex(part.Color);
            if (locked) color = new Color(0.36f, 0.4f, 0.47f);
            canvas.Fill(figure, p => locked ? color : Color.Lerp(ColorMath.Lighter(color, 0.35f), ColorMath.Darker(color, 0.2f), (p - c).Y * -2f + 0.5f));
        }
        if (locked) IconGenerator.DrawPadlock(canvas, new Vector2(0.48f, -0.48f), 0.36f);
        return canvas;
    }
}
