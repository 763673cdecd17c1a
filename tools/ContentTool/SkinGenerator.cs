/*
 * Defines the skins as lists of simple solids and derives the rest from those lists. Build passes
 * each list to Skin, which has Slots work out where carried balls may sit around it; DrawIcon
 * later draws the same parts as a flat front view. Changing a part's size, place or turn therefore
 * changes both the carrying slots and the icon. Positions are relative to the character's centre,
 * with y up and negative z at the front.
 */
using System.Numerics;
using Splashfield.Game.Field;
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
        // The index given to Skin also names its icon files. Sizes are full extents and turns are
        // in degrees. Among parts with equal z the list order matters, because the icon draws
        // later ones on top.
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
        // The order holds the indices of the skins that start closed; their quest counts rise
        // along it from 3 to 7.
        return new SkinCollection { Collection = skins, SkinOrder = [2, 3, 4, 5, 6] };
    }

    /// <summary>
    /// Both slot sets come from the same sorted candidates, so the doubled set begins with exactly
    /// the slots of the plain one. The look must leave room for twice the capacity, or Slots
    /// throws: 150 needs 300.
    /// </summary>
    private static SkinData Skin(int index, string name, bool rolls, bool open, int quest, int capacity, SkinLookPart[] look) => new()
    {
        SkinIndex = index,
        Name = name,
        SkinIcon = $"skins/icon_{index}",
        LockedSkinIcon = $"skins/icon_{index}_locked",
        Look = look,
        QuestData = new QuestData { QuestCondition = QuestCondition.Complete, CompleteTimes = quest },
        PositionConfig = new PositionConfig { Positions = Slots(capacity, rolls, look) },
        PositionConfigX2 = new PositionConfig { Positions = Slots(capacity * 2, rolls, look) },
        CanRotate = rolls,
        IsOpen = open,
    };

    /// <summary>
    /// Carrying slots: a compact mound of close-packed balls around the skin (a rolling one) or on and behind it
    /// (one that stands), growing from a point just above and behind its centre, so a full load stays low and near.
    /// No slot lies inside the look or under the ground, and none in the cone between the character and the field's
    /// camera, so a full load never hides the character itself.
    /// </summary>
    public static Vector3[] Slots(int count, bool rolls, IReadOnlyList<SkinLookPart> look)
    {
        const float spacing = 0.42f;
        var (min, max) = Extent(look);
        var top = max.Y;
        var grow = rolls ? new Vector3(0f, 0.25f, 0.3f) : new Vector3(0f, top, 0.3f);
        var toCamera = CarrySlots.TowardsCamera;
        // Comparing a dot product with this cosine tests the angle to the camera's direction
        // without an arccosine; it relies on TowardsCamera having unit length.
        var window = MathF.Cos(CarrySlots.ViewConeDegrees * MathF.PI / 180f);
        var candidates = new List<Vector3>();
        // With these steps touching layers and rows keep neighbours one spacing apart: 0.42 gives
        // layers about 0.343 and rows about 0.364 apart. The sideways shift below repeats after
        // three layers, so layer 3 stands straight above layer 0.
        var layerStep = spacing * MathF.Sqrt(2f / 3f);
        var rowStep = spacing * MathF.Sqrt(3f) / 2f;
        for (var layer = 0; ; layer++)
        {
            var y = -CarrySlots.LowestSlot + layer * layerStep;
            if (y > CarrySlots.MaxHeight) break;
            // Close packing: every other layer sits in the hollows of the one below.
            var shift = layer % 3 * new Vector2(spacing / 2f, rowStep / 3f);
            // The grid reaches at least 4.1 units each way after the shift. MaxReach must stay
            // below that, or the load would be cut off by these limits instead of the round one.
            for (var row = -12; row <= 12; row++)
                for (var col = -12; col <= 12; col++)
                {
                    var p = new Vector3(col * spacing + (row & 1) * spacing / 2f + shift.X, y, row * rowStep + shift.Y);
                    if (new Vector2(p.X, p.Z).Length() > CarrySlots.MaxReach) continue;
                    if (Vector3.Dot(Vector3.Normalize(p), toCamera) > window) continue;
                    // A rolling skin turns, so it blocks a whole sphere: Bubble's band reaches
                    // 0.62, which keeps slots 0.872 from the centre. A standing skin blocks its
                    // widened box, with no lower limit on y, so the space beneath it is blocked
                    // too.
                    var inside = rolls
                        ? p.Length() < MathF.Max(max.X, max.Y) + spacing * 0.6f
                        : p.X > min.X - spacing * 0.4f && p.X < max.X + spacing * 0.4f && p.Z > min.Z - spacing * 0.4f && p.Z < max.Z + spacing * 0.4f && p.Y < top + spacing * 0.4f;
                    if (!inside) candidates.Add(p);
                }
        }
        // Nearest first, so any leading run of slots is itself a compact mound. The further keys
        // settle equal distances, such as mirrored left and right slots, in a fixed order.
        var slots = candidates.OrderBy(p => Vector3.DistanceSquared(p, grow)).ThenBy(p => p.Y).ThenBy(p => p.X).ThenBy(p => p.Z).Take(count).ToArray();
        if (slots.Length < count) throw new InvalidOperationException($"only {slots.Length} of {count} carrying slots fit within the load's bounds");
        return [.. slots.Select(p => new Vector3(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3)))];
    }

    /// <summary>The look's box, ignoring the parts' turns (which only make it a little larger than the truth).</summary>
    private static (Vector3 Min, Vector3 Max) Extent(IReadOnlyList<SkinLookPart> look)
    {
        // The inverted start lets the first part set both corners; an empty look would return it
        // unchanged, with Min above Max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in look)
        {
            var half = part.Size / 2f;
            // A turned part counts as a cube of its half-diagonal, which holds it at any angle.
            // Planet's thin ring thus reaches about 1.27 on every axis, pushing its slots out to
            // about 1.53.
            if (part.Rotation != Vector3.Zero) half = new Vector3(half.Length());
            min = Vector3.Min(min, part.Center - half);
            max = Vector3.Max(max, part.Center + half);
        }
        return (min, max);
    }

    /// <summary>
    /// True within one degree of a quarter turn either way: 90, -90 and 270 pass, 0, 20 and 180 do
    /// not.
    /// </summary>
    private static bool Quarter(float degrees) => MathF.Abs(MathF.Abs(degrees % 180f) - 90f) < 1f;

    /// <summary>The skin seen from the front on a rounded tile; locked icons show a grey silhouette and a padlock.</summary>
    public static Canvas DrawIcon(SkinData skin, bool locked, int size)
    {
        var canvas = new Canvas(size, size);
        canvas.Fill(Box(Vector2.Zero, new Vector2(0.94f), 0.28f), p => Color.Lerp(
            ColorMath.Hex(locked ? "#B8C0CC" : "#FFE9A8"), ColorMath.Hex(locked ? "#8D99AE" : "#FFC94A"), (0.9f - p.Y) / 1.8f));

        // Fit the look's front view into the tile.
        var extent = skin.Look.Max(p => MathF.Max(MathF.Abs(p.Center.X) + p.Size.X / 2f, MathF.Abs(p.Center.Y) + p.Size.Y / 2f));
        // The part reaching furthest from the centre lands at 0.62 of the tile's half: Snowman
        // reaches 1.25, so k is 0.496. The floor of 0.5 limits how far a small look is enlarged.
        // Max throws on an empty look, so at least one part is needed.
        var k = 0.62f / MathF.Max(extent, 0.5f);
        // Paints from back to front, so parts with smaller z cover the others. The sort is stable:
        // Bubble's band shares its sphere's z and shows because it is listed later.
        foreach (var part in skin.Look.OrderByDescending(p => p.Center.Z))
        {
            var c = new Vector2(part.Center.X, part.Center.Y) * k;
            // Front view: a part turned a quarter about z shows its height across; one turned about x shows its depth upright.
            var extents = part.Size;
            // A Cart wheel of 0.4 by 0.14 turned 90 about z is drawn 0.14 wide and 0.4 high. Other
            // angles, such as the 20 of Planet's ring, are drawn unturned.
            var half = (Quarter(part.Rotation.Z) ? new Vector2(extents.Y, extents.X) : Quarter(part.Rotation.X) ? new Vector2(extents.X, extents.Z) : new Vector2(extents.X, extents.Y)) / 2f * k;
            // Ellipse divides by its radii, so the 0.02 floor keeps them above zero and tiny parts
            // visible; Snowman's eyes would otherwise be about 0.017. Cylinders take the last
            // case, a box with softened corners.
            Sdf figure = part.Shape switch
            {
                SkinShape.Sphere => Ellipse(c, Vector2.Max(half, new Vector2(0.02f))),
                SkinShape.Box => Box(c, half, MathF.Min(half.X, half.Y) * 0.2f),
                SkinShape.Capsule => Box(c, half, MathF.Min(half.X, half.Y) * 0.99f),
                _ => Box(c, half, MathF.Min(half.X, half.Y) * 0.3f),
            };
            var color = ColorMath.Hex(part.Color);
            if (locked) color = new Color(0.36f, 0.4f, 0.47f);
            // The shading runs from the lighter tone 0.25 above the part's centre to the darker
            // one 0.25 below. That distance is in tile units, so small parts show only its middle.
            canvas.Fill(figure, p => locked ? color : Color.Lerp(ColorMath.Lighter(color, 0.35f), ColorMath.Darker(color, 0.2f), (p - c).Y * -2f + 0.5f));
        }
        // Drawn last so that the padlock lies over the silhouette, in the lower right corner.
        if (locked) IconGenerator.DrawPadlock(canvas, new Vector2(0.48f, -0.48f), 0.36f);
        return canvas;
    }
}
