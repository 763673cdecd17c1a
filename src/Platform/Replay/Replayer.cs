using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Splashfield.Platform.Input;

namespace Splashfield.Platform.Replay;

/// <summary>Where a replay left the recording.</summary>
public sealed record ReplayOutcome(bool InStep, int Frames, string Message);

/// <summary>
/// Plays a recording back into the running engine frame by frame: before each frame the recorded
/// input and focus changes are delivered and the clock is set to the recorded time; after a frame
/// that carries a checksum the probed state is compared, and the first difference stops the replay.
/// </summary>
public sealed class Replayer
{
    private readonly Recording _recording;
    private readonly ManualClock _clock;
    private readonly StateProbe? _probe;
    private readonly long[] _values;
    private int _next;

    public Replayer(Recording recording, ManualClock clock, StateProbe? probe)
    {
        _recording = recording;
        _clock = clock;
        _probe = probe;
        _values = new long[recording.Header.Probe.Count];
        if (probe is not null)
        {
            var mine = probe.Fields;
            var theirs = recording.Header.Probe;
            if (mine.Count != theirs.Count || !mine.SequenceEqual(theirs))
                throw new RecordingException($"The recording checks {string.Join(", ", theirs.Select(f => RecordingFormat.Show(f.Name)))}; this build checks {string.Join(", ", mine.Select(f => f.Name))}.");
        }
    }

    /// <summary>Frames replayed so far.</summary>
    public int Frame => _next;

    public int FrameCount => _recording.Frames.Count;

    public bool Done => _next >= _recording.Frames.Count;

    /// <summary>Delivers the next frame's input and sets the clock; the host then runs the frame and calls <see cref="AfterFrame"/>.</summary>
    public void BeforeFrame(Engine engine)
    {
        var frame = _recording.Frames[_next];
        Deliver(engine, frame.EventsStart, frame.EventsEnd);
        _clock.AdvanceTo(frame.Now);
    }

    /// <summary>Compares the frame just run with the recording: null while in step, else where it left it.</summary>
    public ReplayOutcome? AfterFrame()
    {
        var frame = _recording.Frames[_next];
        _next++;
        if (frame.Checksum >= 0 && _probe is not null)
        {
            _probe.Sample(_values);
            var fields = _recording.Header.Probe;
            var offset = frame.Checksum * fields.Count;
            List<string>? differences = null;
            for (var i = 0; i < fields.Count; i++)
            {
                var recorded = _recording.ChecksumValues[offset + i];
                if (recorded == _values[i]) continue;
                (differences ??= new()).Add($"{fields[i].Name} was {StateProbe.Show(fields[i].Kind, recorded)} in the recording and is {StateProbe.Show(fields[i].Kind, _values[i])} now");
            }
            if (differences is not null)
                return new ReplayOutcome(false, _next, $"The replay left the recording at frame {_next}: {string.Join("; ", differences)}.");
        }
        return null;
    }

    /// <summary>The replay asked to quit before the recording ended: a divergence unless it is the last frame.</summary>
    public ReplayOutcome? QuitEarly() => _next < _recording.Frames.Count
        ? new ReplayOutcome(false, _next, $"The replay left the recording at frame {_next}: the game quit there, while the recording goes on to frame {_recording.Frames.Count}.")
        : null;

    /// <summary>The events after the last frame (a pause on the way out) and the verdict.</summary>
    public ReplayOutcome Finish(Engine engine)
    {
        Deliver(engine, _recording.Trailing.Start, _recording.Trailing.End);
        var checks = _recording.ChecksumCount;
        var ending = _recording.End switch
        {
            RecordingFormat.EndKind.Finished => "",
            RecordingFormat.EndKind.Saved => " (the recording was saved while the run went on)",
            _ => " (the recording stops without an end: the run was cut short)",
        };
        return new ReplayOutcome(true, _next, $"The replay stayed in step with the recording: {_next} frames, {checks} checks{ending}.");
    }

    private void Deliver(Engine engine, int start, int end)
    {
        var b = _recording.Bytes;
        var at = start;
        while (at < end)
        {
            var tag = b[at++];
            switch (tag)
            {
                case RecordingFormat.Pointer:
                    Touch.SetPointer(b[at], b[at + 1] != 0, new Vector2(BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(at + 2)), BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(at + 6))));
                    at += 10;
                    break;
                case RecordingFormat.Scroll:
                    Touch.AddScroll(BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(at)));
                    at += 4;
                    break;
                case RecordingFormat.Text:
                    var n = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
                    Touch.AddText(Encoding.UTF8.GetString(b, at + 2, n));
                    at += 2 + n;
                    break;
                case RecordingFormat.KeyPress:
                    Touch.AddKey((Key)BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at)));
                    at += 2;
                    break;
                case RecordingFormat.Modifiers:
                    Touch.Control = (b[at] & 1) != 0;
                    Touch.Shift = (b[at] & 2) != 0;
                    at += 1;
                    break;
                case RecordingFormat.Focus:
                    engine.SetFocus(b[at] != 0);
                    at += 1;
                    break;
                case RecordingFormat.Pause:
                    engine.SetPaused(b[at] != 0);
                    at += 1;
                    break;
                case RecordingFormat.ScreenSize:
                    Screen.SetSize(BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at)), BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 2)));
                    at += 4;
                    break;
                case RecordingFormat.StartupPhase:
                    // Taken before start-up (StartupTimings.Replay), not delivered.
                    at += 9;
                    break;
                case RecordingFormat.Checksum:
                    at += 4 + 8 * _recording.Header.Probe.Count + 4;
                    break;
                default:
                    throw new RecordingException($"Unexpected record 0x{tag:x2} at byte offset {at - 1}.");
            }
        }
    }
}
