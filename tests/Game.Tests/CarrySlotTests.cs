using System.Numerics;
using Splashfield.Game.Field;
using Splashfield.Game.Player;
using Splashfield.Game.Skins;

namespace Splashfield.Game.Tests;

/// <summary>Every skin's load, normal and in bonus levels, stays a compact mound that neither hides the character nor reaches the HUD.</summary>
public sealed class CarrySlotTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<string, bool> Loads()
    {
        var data = new TheoryData<string, bool>();
        foreach (var skin in SkinCollection.Load(Root).Collection)
        {
            data.Add(skin.Name, false);
            data.Add(skin.Name, true);
        }
        return data;
    }

    private static (SkinData Skin, Vector3[] Slots) Load(string name, bool bonus)
    {
        var skin = SkinCollection.Load(Root).Collection.Single(s => s.Name == name);
        return (skin, (bonus ? skin.PositionConfigX2 : skin.PositionConfig).Positions);
    }

    [Theory]
    [MemberData(nameof(Loads))]
    public void The_load_stays_within_its_bounds_and_above_the_ground(string name, bool bonus)
    {
        var (_, slots) = Load(name, bonus);
        Assert.NotEmpty(slots);
        Assert.All(slots, p =>
        {
            Assert.InRange(p.Y, -CarrySlots.LowestSlot - 1e-3f, CarrySlots.MaxHeight + 1e-3f);
            Assert.True(new Vector2(p.X, p.Z).Length() <= CarrySlots.MaxReach + 1e-3f, $"{name}: slot {p} reaches too far");
        });
        // Compact: the mound is not a tower, its height is no more than about its width.
        var height = slots.Max(p => p.Y) - slots.Min(p => p.Y);
        var width = slots.Max(p => p.X) - slots.Min(p => p.X);
        Assert.True(height <= width * 1.2f, $"{name}: a load {height:0.0} tall and {width:0.0} wide");
    }

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_full_load_leaves_the_character_in_view_and_stays_below_the_hud_at_the_paint_line(string name, bool bonus)
    {
        var (_, slots) = Load(name, bonus);
        // The character grows by half in bonus levels, and stands higher by as much.
        var scale = bonus ? 1.5f : 1f;
        var centreHeight = PlayField.CharacterStart.Y * scale;
        var topBand = bonus ? FieldCamera.BonusTopBand : FieldCamera.TopBand;
        foreach (var aspect in new[] { 9f / 16f, 3f / 4f, 4f / 3f })
        {
            var pose = FieldCamera.Frame(aspect, topBand: topBand);
            foreach (var x in new[] { -PlayField.HalfWidth + 1f, 0f, PlayField.HalfWidth - 1f })
                foreach (var z in new[] { PlayField.CharacterStart.Z, 0f, PlayField.ZPos })
                {
                    var centre = new Vector3(x, centreHeight, z);
                    // The line of sight to the character's centre passes no carried ball (the largest are about 0.64 across).
                    var nearest = slots.Min(p => DistanceToSegment(centre + p * scale, pose.Position, centre)) / scale;
                    Assert.True(nearest >= 0.33f, $"{name} at ({x}, {z}), aspect {aspect:0.00}: a carried ball {nearest:0.00} from the line of sight hides the character");
                }
            var top = new Vector3(0f, centreHeight + slots.Max(p => p.Y) * scale + 0.3f * scale, PlayField.ZPos);
            var share = FieldCamera.ScreenHeightShare(pose, aspect, top);
            Assert.True(share <= 1f - topBand, $"{name}, aspect {aspect:0.00}: the load's top reaches {share:P0} of the screen's height, into the HUD");
        }
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }
}
