/*
 * Samples the game's state into a span of longs, one per field, for recordings to compare.
 * Position in the table ties a value to its name, so the table and the indices in Sample must
 * change together. HostRecording stores the fields in the header and refuses to load a recording
 * whose fields differ.
 */
using Splashfield.Game.Scene;
using Splashfield.Game.State;
using Splashfield.Platform.Replay;
using Splashfield.Platform.Sandbox;

namespace Splashfield.Desktop.Replay;

/// <summary>
/// What a recording checks once a second: where the character is, what it carries, the level,
/// the splashes opened and the analytics sent so far, in order. Reading it allocates nothing.
/// </summary>
internal sealed class GameStateProbe : StateProbe
{
    private static readonly ProbeField[] All =
    [
        new("character x", ProbeKind.Single),
        new("character y", ProbeKind.Single),
        new("character z", ProbeKind.Single),
        new("balls carried", ProbeKind.Integer),
        new("levels completed", ProbeKind.Integer),
        new("level index", ProbeKind.Integer),
        new("splashes opened", ProbeKind.Integer),
        new("analytics events", ProbeKind.Integer),
        new("analytics sequence", ProbeKind.Hash),
    ];

    public override IReadOnlyList<ProbeField> Fields => All;

    public override void Sample(Span<long> values)
    {
        // Values without a source stay 0: the character and splash entries when there is no live
        // character, the analytics entries when there is no sandbox.
        values.Clear();
        if (GameScene.Last is { } parts && !parts.Character.IsDestroyed)
        {
            var p = parts.Character.Transform.Position;
            values[0] = FromSingle(p.X);
            values[1] = FromSingle(p.Y);
            values[2] = FromSingle(p.Z);
            values[3] = parts.Character.Carried.Count;
            var opened = 0;
            var splashes = parts.Placer.Splashes;
            for (var i = 0; i < splashes.Count; i++) if (splashes[i].Opened) opened++;
            values[6] = opened;
        }
        values[4] = DataManager.GameLevel;
        values[5] = DataManager.CurrentLevelIndex;
        if (SandboxServices.Current is { } sandbox)
        {
            values[7] = sandbox.Analytics.Log.Count + sandbox.GameAnalytics.Log.Count;
            // Multiplying one digest first makes the two logs count differently: digests 2 and 3
            // give 62 ^ 3 = 61, swapped 93 ^ 2 = 95.
            values[8] = (long)(sandbox.Analytics.Log.SequenceDigest * 31 ^ sandbox.GameAnalytics.Log.SequenceDigest);
        }
    }
}
