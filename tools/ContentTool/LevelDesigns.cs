/*
 * Builds the level designs out of 2D figures: All gathers one design per level, and the word
 * levels share Word, which takes its strokes from Letter. The methods place shapes in figure
 * units, roughly -1 to 1 with y up, and hand them out as coloured groups. LevelGenerator gives a
 * grid point to the first group whose figure contains it, so a figure listed early takes the balls
 * wherever it overlaps a later one. That is why overlapping figures are cut out of each other with
 * Subtract. Details are only drawn in the picture and place no balls, while obstacles are given in
 * world units.
 */
using System.Numerics;
using Splashfield.Game.Levels;
using static Splashfield.ContentTool.Shapes2D;

namespace Splashfield.ContentTool;

/// <summary>The game's levels as figures: what each group of balls draws and how each level plays.</summary>
internal static class LevelDesigns
{
    /// <summary>
    /// Hex strings that end up as the colour of the balls and as the fill of the painted picture.
    /// The first group's colour also tints that picture's background, so reordering groups changes
    /// more than who wins an overlap.
    /// </summary>
    private const string Pink = "#FF4F8B", Orange = "#FF9F1C", Yellow = "#FFD23F", Green = "#3DDC84", Teal = "#2EC4B6",
        Blue = "#3A86FF", Purple = "#8338EC", Red = "#EF233C", Brown = "#B5651D", Sky = "#4CC9F0", Navy = "#3D405B",
        Lime = "#A7E22E", Snow = "#E9ECEF", Coral = "#FF6B6B", Magenta = "#D63AF9";

    /// <summary>
    /// A point in figure units. The generator scales by 6.2 and turns y into world z, so V(0, 0.5f)
    /// lies 3.1 units beyond the middle of the ball area.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Listed in order of Index, the tutorial first and then 1 to 13. The file stem comes from
    /// Index and Name, not from the place in this array: Word(9, "Fun") gives level_09_fun. Moving
    /// an entry therefore does not renumber it.
    /// </summary>
    public static LevelDesign[] All() =>
    [
        Tutorial(), HeartLevel(), StarLevel(), Smiley(), Fish(), Flower(), Tree(), House(), Spiral(),
        Word(9, "Fun", 650, [Orange, Green, Blue], delay: 2f, invisible: true, obstacle: null, bonus: false),
        Rocket(), Butterfly(), Cat(),
        Word(13, "Wow", 1000, [Pink, Yellow, Sky], delay: 0f, invisible: false, obstacle: GateObstacle(), bonus: false),
    ];

    /// <summary>
    /// The arc is only 0.001 thick, so stroking its outline reads as a single curved line inside
    /// the ball; other designs draw their thin detail lines the same way.
    /// </summary>
    private static LevelDesign Tutorial() => new()
    {
        Index = LevelData.TutorialIndex, Name = "Tutorial", TargetBalls = 100,
        Groups = [new("Ball", Circle(V(0, -0.1f), 0.5f), Green)],
        Details = [Arc(V(0, -0.1f), 0.32f, 100, 160, 0.001f)],
    };

    private static LevelDesign HeartLevel()
    {
        var outer = Shapes2D.Heart(V(0, -0.78f), 1.45f);
        var inner = Shapes2D.Heart(V(0, -0.38f), 0.85f);
        // Outer is listed first, so without the cut it would claim the grid points of the inner
        // heart too, and Inner would lose its balls.
        return new()
        {
            Index = 1, Name = "Heart", TargetBalls = 150, CanBonusLevel = true,
            Groups = [new("Outer", Subtract(outer, inner), Red), new("Inner", inner, Pink)],
        };
    }

    private static LevelDesign StarLevel()
    {
        // The radius of 0.24 stays inside the star's inner radius of 0.42, so cutting the centre
        // out leaves the points joined in one ring.
        var centre = Circle(V(0, 0), 0.24f);
        return new()
        {
            Index = 2, Name = "Star", TargetBalls = 220, CanBonusLevel = true,
            InvisibiltyDelay = 1.5f, GroupsInitiallyInvisible = true,
            Groups = [new("Points", Subtract(Star(V(0, 0), 0.98f, 0.42f, 5), centre), Yellow), new("Centre", centre, Orange)],
        };
    }

    /// <summary>
    /// The face is a ring, not a disc, because a disc listed first would take the points of the
    /// eyes and smile. The ring runs along radius 0.84 and the features stay within about 0.6 of
    /// the middle, so nothing overlaps and nothing needs cutting.
    /// </summary>
    private static LevelDesign Smiley() => new()
    {
        Index = 3, Name = "Smiley", TargetBalls = 300, GroupsInitiallyActive = false,
        Groups =
        [
            new("Face", Outline(Circle(V(0, 0), 0.84f), 0.11f), Yellow),
            new("Left eye", Ellipse(V(-0.3f, 0.27f), V(0.11f, 0.17f)), Navy),
            new("Right eye", Ellipse(V(0.3f, 0.27f), V(0.11f, 0.17f)), Navy),
            new("Smile", Arc(V(0, 0.05f), 0.48f, 205, 335, 0.09f), Red),
        ],
    };

    private static LevelDesign Fish()
    {
        // The eye is cut from the body but belongs to no group, so it stays a hole without balls;
        // Details draws it in the picture.
        var eye = Circle(V(-0.52f, 0.1f), 0.08f);
        // The body reaches x = 0.52 while the tail starts at 0.42, and the fin's base also lies
        // inside the body. Both are cut by the body so that their outlines stop at its edge.
        var body = Ellipse(V(-0.12f, 0), V(0.64f, 0.42f));
        return new()
        {
            Index = 4, Name = "Fish", TargetBalls = 350, CanBonusLevel = true,
            Groups =
            [
                new("Body", Subtract(body, eye), Blue),
                new("Tail", Subtract(Polygon(V(0.42f, 0), V(0.95f, 0.45f), V(0.95f, -0.45f)), body), Orange),
                new("Fin", Subtract(Polygon(V(-0.25f, 0.3f), V(0.05f, 0.66f), V(0.2f, 0.3f)), body), Teal),
            ],
            Details = [eye, Arc(V(-0.3f, 0), 0.24f, -55, 55, 0.001f), Circle(V(-0.86f, 0.35f), 0.05f), Circle(V(-0.78f, 0.55f), 0.07f)],
        };
    }

    private static LevelDesign Flower()
    {
        var centre = Circle(V(0, 0.28f), 0.2f);
        var petals = new Sdf[6];
        for (var i = 0; i < 6; i++)
        {
            // Petals stand 60 degrees apart starting at 30, so the fifth (i = 4) is at 270 degrees
            // and points straight down over the stem.
            var a = i * MathF.PI / 3f + MathF.PI / 6f;
            // At 0.42 from the middle, neighbouring petals are also 0.42 apart, less than their
            // 0.5 diameter, so they merge into one shape. They reach inwards to 0.17, under the
            // centre's radius of 0.2, which leaves no gap once the centre is cut out.
            petals[i] = Circle(V(0, 0.28f) + V(MathF.Cos(a), MathF.Sin(a)) * 0.42f, 0.25f);
        }
        var petalShape = Subtract(Union(petals), centre);
        // The stem starts at y = 0, inside the flower, and is cut by petals and centre; it first
        // shows below the lowest petal, at about y = -0.39.
        return new()
        {
            Index = 5, Name = "Flower", TargetBalls = 400, CanBonusLevel = true,
            Groups =
            [
                new("Petals", petalShape, Pink),
                new("Centre", centre, Yellow),
                new("Stem", Subtract(Union(Segment(V(0, 0), V(0, -0.92f), 0.07f), Ellipse(V(0.25f, -0.58f), V(0.24f, 0.09f), 30f)), petalShape, centre), Green),
            ],
        };
    }

    private static LevelDesign Tree()
    {
        var apples = Union(Circle(V(-0.3f, 0.3f), 0.09f), Circle(V(0.25f, 0.45f), 0.09f), Circle(V(0.05f, 0.12f), 0.09f), Circle(V(0.42f, 0.1f), 0.08f));
        // The crown's lowest circle reaches y = -0.27 and the trunk's top is at -0.15, so they
        // overlap and the trunk, cut by the crown, joins it without a gap.
        var crown = Union(Circle(V(0, 0.42f), 0.45f), Circle(V(-0.4f, 0.16f), 0.34f), Circle(V(0.4f, 0.16f), 0.34f), Circle(V(0, 0.05f), 0.32f));
        return new()
        {
            Index = 6, Name = "Tree", TargetBalls = 450, InvisibiltyDelay = 1f,
            Groups =
            [
                new("Crown", Subtract(crown, apples), Green),
                new("Trunk", Subtract(Box(V(0, -0.55f), V(0.14f, 0.4f)), crown), Brown),
                new("Apples", apples, Red),
            ],
            Details = [Segment(V(-0.9f, -0.95f), V(0.9f, -0.95f), 0.001f)],
        };
    }

    private static LevelDesign House()
    {
        var door = Box(V(0, -0.62f), V(0.15f, 0.24f), 0.03f);
        var window1 = Box(V(-0.34f, -0.28f), V(0.12f, 0.12f));
        var window2 = Box(V(0.34f, -0.28f), V(0.12f, 0.12f));
        var roof = Polygon(V(-0.8f, 0.06f), V(0, 0.78f), V(0.8f, 0.06f));
        // The door is cut from the walls and filled by its own group, while the windows are cut
        // and left without balls. The walls end at y = 0.02, just below the roof's base at 0.06,
        // so those two need no cut. The chimney starts inside the roof and is cut to its slope.
        return new()
        {
            Index = 7, Name = "House", TargetBalls = 520, GroupsInitiallyActive = false,
            Groups =
            [
                new("Walls", Subtract(Box(V(0, -0.42f), V(0.62f, 0.44f)), door, window1, window2), Yellow),
                new("Roof", roof, Red),
                new("Door", door, Brown),
                new("Chimney", Subtract(Box(V(0.45f, 0.52f), V(0.09f, 0.22f)), roof), Purple),
            ],
            Details = [window1, window2, Segment(V(-0.34f, -0.4f), V(-0.34f, -0.16f), 0.001f), Segment(V(0.34f, -0.4f), V(0.34f, -0.16f), 0.001f)],
            Obstacle = new ObstacleData
            {
                Name = "Spinning bar",
                Blocks = [new ObstacleBlock { Center = new Vector3(0, 0.45f, 7.7f), Size = new Vector3(5f, 0.9f, 0.5f), RedObject = true, SpinSpeed = 60f }],
            },
        };
    }

    private static LevelDesign Spiral()
    {
        var points = new List<Vector2>();
        const float turns = 2.5f;
        // Steps of 0.04 radians up to 5 pi give 393 points, close enough together for the straight
        // pieces to look curved.
        for (var t = 0f; t <= turns * 2f * MathF.PI; t += 0.04f)
        {
            // The radius grows evenly from 0.06 to 0.9, or 0.336 per turn. With a stroke radius of
            // 0.1 this leaves about 0.14 clear between turns; more turns or a thicker stroke would
            // close that gap.
            var r = 0.06f + 0.84f * t / (turns * 2f * MathF.PI);
            points.Add(V(MathF.Cos(t) * r, MathF.Sin(t) * r));
        }
        // Each part begins on the point where the one before it ends, hence third + 1. With 393
        // points the parts cover 0 to 131, 131 to 262 and 262 to 392; the last takes whatever
        // remains when the count does not divide by three.
        var third = points.Count / 3;
        // PictureFigures holds the unbroken spiral, because outlining the three parts separately
        // would draw their end caps across the stroke at both joints.
        return new()
        {
            Index = 8, Name = "Spiral", TargetBalls = 580, CanBonusLevel = true,
            Groups =
            [
                new("Inner", Polyline(points.Take(third + 1).ToList(), 0.1f), Teal),
                new("Middle", Polyline(points.Skip(third).Take(third + 1).ToList(), 0.1f), Blue),
                new("Outer", Polyline(points.Skip(2 * third).ToList(), 0.1f), Purple),
            ],
            PictureFigures = [Polyline(points, 0.1f)],
            Obstacle = new ObstacleData
            {
                Name = "Sliding blocks",
                Blocks =
                [
                    new ObstacleBlock { Center = new Vector3(-3f, 0.5f, 7.4f), Size = new Vector3(1.6f, 1f, 0.8f), RedObject = true, SlideAmplitude = 2.5f, SlidePeriod = 3f },
                    new ObstacleBlock { Center = new Vector3(3f, 0.5f, 8.3f), Size = new Vector3(1.6f, 1f, 0.8f), RedObject = true, SlideAmplitude = 2.5f, SlidePeriod = 3.6f },
                ],
            },
        };
    }

    /// <summary>Three letters drawn as strokes, one group each.</summary>
    private static LevelDesign Word(int index, string word, int balls, string[] colors, float delay, bool invisible, ObstacleData? obstacle, bool bonus)
    {
        var groups = new ShapeGroup[word.Length];
        for (var i = 0; i < word.Length; i++)
        {
            // Centres the word on x = 0 with letters 0.64 apart: three letters stand at -0.64, 0
            // and 0.64.
            var x = (i - (word.Length - 1) / 2f) * 0.64f;
            // Colours repeat when the word is longer than the array, which must not be empty. The
            // letter is raised to upper case for the drawing only; the group's name keeps the case
            // of the word.
            groups[i] = new ShapeGroup(word[i].ToString(), Letter(char.ToUpperInvariant(word[i]), V(x, 0), 0.12f), colors[i % colors.Length]);
        }
        return new()
        {
            Index = index, Name = word, TargetBalls = balls, Groups = groups, CanBonusLevel = bonus,
            InvisibiltyDelay = delay, GroupsInitiallyInvisible = invisible, Obstacle = obstacle,
        };
    }

    /// <summary>A capital letter about 0.55 wide and 1.1 tall around <paramref name="c"/>.</summary>
    private static Sdf Letter(char letter, Vector2 c, float r)
    {
        Vector2 P(float x, float y) => c + V(x, y);
        // Only the letters of the two words in All have drawings, so a word with any other letter
        // throws while the list is being built. The coordinates are offsets from c, and r is the
        // stroke's radius, which adds to the letter's size on each side.
        return letter switch
        {
            'F' => Union(Segment(P(-0.2f, -0.55f), P(-0.2f, 0.55f), r), Segment(P(-0.2f, 0.55f), P(0.26f, 0.55f), r), Segment(P(-0.2f, 0.05f), P(0.16f, 0.05f), r)),
            'U' => Union(Segment(P(-0.22f, 0.55f), P(-0.22f, -0.25f), r), Segment(P(0.22f, 0.55f), P(0.22f, -0.25f), r), Arc(P(0, -0.25f), 0.22f, 180, 360, r)),
            'N' => Polyline([P(-0.22f, -0.55f), P(-0.22f, 0.55f), P(0.22f, -0.55f), P(0.22f, 0.55f)], r),
            'W' => Polyline([P(-0.25f, 0.55f), P(-0.12f, -0.55f), P(0, 0.2f), P(0.12f, -0.55f), P(0.25f, 0.55f)], r),
            'O' => Outline(Segment(P(0, -0.3f), P(0, 0.3f), 0.25f), r),
            _ => throw new ArgumentOutOfRangeException(nameof(letter), letter, "no drawing for this letter"),
        };
    }

    /// <summary>
    /// The two walls end at x = -1.8 and 1.8, leaving a passage 3.6 wide. The red block, 0.9 wide,
    /// slides across it 0.9 further along z. Each centre's height is half the block's height, which
    /// rests it on the ground; keep the two in step when resizing.
    /// </summary>
    private static ObstacleData GateObstacle() => new()
    {
        Name = "Guarded gate",
        Blocks =
        [
            new ObstacleBlock { Center = new Vector3(-4.4f, 0.6f, 7.5f), Size = new Vector3(5.2f, 1.2f, 0.4f), Color = "#8D99AE" },
            new ObstacleBlock { Center = new Vector3(4.4f, 0.6f, 7.5f), Size = new Vector3(5.2f, 1.2f, 0.4f), Color = "#8D99AE" },
            new ObstacleBlock { Center = new Vector3(0f, 0.5f, 8.4f), Size = new Vector3(0.9f, 1f, 0.9f), RedObject = true, SlideAmplitude = 1.4f, SlidePeriod = 2.6f },
        ],
    };

    private static LevelDesign Rocket()
    {
        // The body reaches down to y = -0.62, past the tops of the flame and fins, so both are cut
        // by it and appear to come out from behind.
        var body = Ellipse(V(0, 0.12f), V(0.36f, 0.74f));
        var window = Circle(V(0, 0.3f), 0.15f);
        return new()
        {
            Index = 10, Name = "Rocket", TargetBalls = 700, GroupsInitiallyActive = false,
            Groups =
            [
                new("Body", Subtract(body, window), Snow),
                new("Window", window, Sky),
                new("Fins", Subtract(Union(Polygon(V(-0.26f, -0.2f), V(-0.72f, -0.72f), V(-0.16f, -0.52f)), Polygon(V(0.26f, -0.2f), V(0.72f, -0.72f), V(0.16f, -0.52f))), body), Red),
                new("Flame", Subtract(Polygon(V(-0.22f, -0.5f), V(0, -0.99f), V(0.22f, -0.5f)), body), Orange),
            ],
            Details = [Segment(V(-0.3f, -0.1f), V(0.3f, -0.1f), 0.001f), Star(V(-0.7f, 0.6f), 0.12f, 0.05f, 5), Star(V(0.72f, 0.3f), 0.09f, 0.04f, 5)],
        };
    }

    private static LevelDesign Butterfly()
    {
        var body = Segment(V(0, -0.55f), V(0, 0.42f), 0.08f);
        // Side is -1 or 1 and flips both the offset and the tilt, making the two pairs mirror
        // images. Neither pair crosses x = 0, so they need cutting only by the body.
        Sdf Wings(float side) => Subtract(Union(
            Ellipse(V(side * 0.47f, 0.3f), V(0.44f, 0.33f), side * 25f),
            Ellipse(V(side * 0.38f, -0.36f), V(0.33f, 0.26f), side * -25f)), body);
        return new()
        {
            Index = 11, Name = "Butterfly", TargetBalls = 840, InvisibiltyDelay = 1.2f, GroupsInitiallyInvisible = true,
            Groups = [new("Left wings", Wings(-1f), Purple), new("Right wings", Wings(1f), Magenta), new("Body", body, Navy)],
            Details = [Arc(V(-0.25f, 0.5f), 0.25f, 0, 75, 0.001f), Arc(V(0.25f, 0.5f), 0.25f, 105, 180, 0.001f)],
        };
    }

    private static LevelDesign Cat()
    {
        var eyes = Union(Ellipse(V(-0.26f, -0.08f), V(0.1f, 0.14f)), Ellipse(V(0.26f, -0.08f), V(0.1f, 0.14f)));
        var nose = Polygon(V(-0.08f, -0.28f), V(0.08f, -0.28f), V(0, -0.38f));
        var head = Circle(V(0, -0.2f), 0.72f);
        // Head comes first and would otherwise take the points of the eyes and nose. The ears'
        // bases lie inside the head and are cut to its curve.
        return new()
        {
            Index = 12, Name = "Cat", TargetBalls = 920, GroupsInitiallyActive = false,
            Groups =
            [
                new("Head", Subtract(head, eyes, nose), Orange),
                new("Ears", Subtract(Union(Polygon(V(-0.7f, 0.12f), V(-0.58f, 0.95f), V(-0.12f, 0.5f)), Polygon(V(0.7f, 0.12f), V(0.58f, 0.95f), V(0.12f, 0.5f))), head), Coral),
                new("Eyes", eyes, Lime),
                new("Nose", nose, Pink),
            ],
            Details =
            [
                Arc(V(-0.08f, -0.38f), 0.08f, 200, 340, 0.001f), Arc(V(0.08f, -0.38f), 0.08f, 200, 340, 0.001f),
                Segment(V(-0.35f, -0.35f), V(-0.85f, -0.25f), 0.001f), Segment(V(-0.35f, -0.42f), V(-0.85f, -0.48f), 0.001f),
                Segment(V(0.35f, -0.35f), V(0.85f, -0.25f), 0.001f), Segment(V(0.35f, -0.42f), V(0.85f, -0.48f), 0.001f),
            ],
            Obstacle = new ObstacleData
            {
                Name = "Patrol",
                Blocks =
                [
                    new ObstacleBlock { Center = new Vector3(0f, 0.5f, 7.8f), Size = new Vector3(2.4f, 1f, 0.6f), RedObject = true, SlideAmplitude = 3.6f, SlidePeriod = 4f },
                    new ObstacleBlock { Center = new Vector3(-5.8f, 0.6f, 7.0f), Size = new Vector3(2.4f, 1.2f, 0.4f), Color = "#8D99AE" },
                    new ObstacleBlock { Center = new Vector3(5.8f, 0.6f, 7.0f), Size = new Vector3(2.4f, 1.2f, 0.4f), Color = "#8D99AE" },
                ],
            },
        };
    }
}
