using System.Globalization;
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Input;
using Splashfield.Platform.UI;

namespace Splashfield.Desktop;

/// <summary>
/// Touches, wheel turns and screenshots at given frames, for scripted runs of the window
/// (--input). Steps are separated by ';', each "FRAME ACTION ARGS" with positions in window
/// pixels from the top-left: "FRAME tap X Y", "FRAME drag X1 Y1 X2 Y2 FRAMES",
/// "FRAME wheel X Y NOTCHES" (negative scrolls down), "FRAME shot FILE", and
/// "FRAME press TEXT [@ ANCHOR]", which taps the shown UI text TEXT (a trailing '*' matches its
/// start; the first one inside the
/// nearest container of the text that starts with ANCHOR, when given), scrolled into view first.
/// "FRAME wait TEXT" holds the script at that frame until TEXT (or a text starting with it, with a
/// trailing '*') is shown, as a UI text or as the title of the stand-ins' open question, or with
/// "!TEXT" until it is no longer shown, so later steps count from a state rather than from the clock;
/// "FRAME key NAME" presses a key (escape, enter, tab, backspace, f1); "FRAME away FRAMES" makes the
/// window count as out of focus for that many of its updates; "FRAME resize W H" resizes the window
/// as a person dragging its edge would.
/// </summary>
public sealed class InputScript
{
    private readonly List<Step> _steps;
    private readonly List<(int Frame, bool Down, Vector2 Window)> _pointer = new();
    private Vector2? _pressedAt;
    private int _frame;
    private int _held;
    private int _awayUntil;
    private int _heldHere;
    private const int MaxWait = 3600;

    private InputScript(List<Step> steps)
    {
        _steps = steps;
        foreach (var s in steps)
            switch (s.Action)
            {
                case "tap":
                    _pointer.Add((s.Frame, true, s.A));
                    _pointer.Add((s.Frame + 1, false, s.A));
                    break;
                case "drag":
                    _pointer.Add((s.Frame, true, s.A));
                    for (var i = 1; i <= s.Frames; i++) _pointer.Add((s.Frame + i, true, Vector2.Lerp(s.A, s.B, i / (float)s.Frames)));
                    _pointer.Add((s.Frame + s.Frames + 1, false, s.B));
                    break;
            }
    }

    private readonly record struct Step(int Frame, string Action, Vector2 A, Vector2 B, int Frames, float Notches, string? Path)
    {
        public string? Anchor { get; init; }
        public Key Key { get; init; }
    }

    private static readonly (string Name, Key Key)[] KeyNames =
        [("escape", Key.Escape), ("enter", Key.Enter), ("tab", Key.Tab), ("backspace", Key.Backspace), ("f1", Key.F1)];

    /// <summary>The script's own frame: it counts the window's updates, paused ones too, and stands still while a wait step waits.</summary>
    public int Frame => _frame;

    /// <summary>Updates spent holding at wait steps so far.</summary>
    public int Held => _held;

    /// <summary>True while an away step has the window count as out of focus.</summary>
    public bool Away => _frame < _awayUntil;

    /// <summary>
    /// Moves the script on by one window update. A wait step due next holds it until its text is shown;
    /// the held updates do not count as script frames.
    /// </summary>
    public void Advance()
    {
        foreach (var s in _steps)
        {
            if (s.Action != "wait" || s.Frame != _frame + 1) continue;
            // "!TEXT" waits for the text to go (the loading screen's, say).
            var gone = s.Path!.StartsWith('!');
            var text = gone ? s.Path[1..] : s.Path;
            if ((FindShown(text, null, activeOnly: true) is not null || QuestionShown(text)) != gone) continue;
            // A wait that never ends would hold the run for ever: after a while the script goes on, saying so.
            if (++_heldHere > MaxWait)
            {
                Debug.LogError($"--input: \"{s.Path}\" was still {(gone ? "shown" : "not shown")} after {MaxWait} updates; the script goes on.");
                break;
            }
            _held++;
            return;
        }
        _frame++;
        _heldHere = 0;
        foreach (var s in _steps)
            if (s.Frame == _frame && s.Action == "away") _awayUntil = Math.Max(_awayUntil, _frame + s.Frames);
    }

    /// <summary>The window resizes due in this script frame, in window pixels.</summary>
    public IEnumerable<(int Width, int Height)> ResizesNow()
    {
        foreach (var s in _steps)
            if (s.Frame == _frame && s.Action == "resize") yield return ((int)s.A.X, (int)s.A.Y);
    }

    /// <summary>The last frame the script does anything in.</summary>
    public int LastFrame => Math.Max(_steps.Count == 0 ? 0 : _steps.Max(s => s.Frame + (s.Action == "press" ? 1 : 0)), _pointer.Count == 0 ? 0 : _pointer.Max(p => p.Frame));

    /// <summary>Parses a script; a malformed step raises <see cref="FormatException"/> naming it.</summary>
    public static InputScript Parse(string text)
    {
        var steps = new List<Step>();
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw new FormatException($"--input step '{raw}' must start with a frame number from 1, then an action.");
            float F(int i) => i < parts.Length && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                ? v : throw new FormatException($"--input step '{raw}': argument {i} must be a number.");
            void Count(int n)
            {
                if (parts.Length != n) throw new FormatException($"--input step '{raw}' needs {n - 2} arguments.");
            }
            switch (parts[1])
            {
                case "tap": Count(4); steps.Add(new Step(frame, "tap", new(F(2), F(3)), default, 0, 0, null)); break;
                case "drag":
                    Count(7);
                    var frames = (int)F(6);
                    if (frames < 1) throw new FormatException($"--input step '{raw}': a drag lasts 1 frame or more.");
                    steps.Add(new Step(frame, "drag", new(F(2), F(3)), new(F(4), F(5)), frames, 0, null));
                    break;
                case "wheel": Count(5); steps.Add(new Step(frame, "wheel", new(F(2), F(3)), default, 0, F(4), null)); break;
                case "press":
                    if (parts.Length < 3) throw new FormatException($"--input step '{raw}' needs the text to press.");
                    var rest = string.Join(' ', parts[2..]);
                    var at = rest.IndexOf(" @ ", StringComparison.Ordinal);
                    steps.Add(at < 0
                        ? new Step(frame, "press", default, default, 0, 0, rest)
                        : new Step(frame, "press", default, default, 0, 0, rest[..at]) { Anchor = rest[(at + 3)..] });
                    break;
                case "wait":
                    if (parts.Length < 3) throw new FormatException($"--input step '{raw}' needs the text to wait for.");
                    steps.Add(new Step(frame, "wait", default, default, 0, 0, string.Join(' ', parts[2..])));
                    break;
                case "key":
                    Count(3);
                    var named = Array.FindIndex(KeyNames, k => string.Equals(k.Name, parts[2], StringComparison.OrdinalIgnoreCase));
                    if (named < 0) throw new FormatException($"--input step '{raw}': unknown key '{parts[2]}' ({string.Join(", ", KeyNames.Select(k => k.Name))}).");
                    steps.Add(new Step(frame, "key", default, default, 0, 0, null) { Key = KeyNames[named].Key });
                    break;
                case "away":
                    Count(3);
                    var updates = (int)F(2);
                    if (updates < 1) throw new FormatException($"--input step '{raw}': away lasts 1 update or more.");
                    steps.Add(new Step(frame, "away", default, default, updates, 0, null));
                    break;
                case "resize":
                    Count(4);
                    var (w, h) = ((int)F(2), (int)F(3));
                    if (w is < HostOptions.MinSize or > HostOptions.MaxSize || h is < HostOptions.MinSize or > HostOptions.MaxSize)
                        throw new FormatException($"--input step '{raw}': each side is {HostOptions.MinSize} to {HostOptions.MaxSize} pixels.");
                    steps.Add(new Step(frame, "resize", new(w, h), default, 0, 0, null));
                    break;
                case "shot":
                    if (parts.Length < 3) throw new FormatException($"--input step '{raw}' needs a file.");
                    steps.Add(new Step(frame, "shot", default, default, 0, 0, string.Join(' ', parts[2..])));
                    break;
                default: throw new FormatException($"--input step '{raw}': unknown action '{parts[1]}' (tap, drag, wheel, press, key, wait, away, resize, shot).");
            }
        }
        return new InputScript(steps);
    }

    /// <summary>Feeds what the script does in the coming frame (window pixels become screen points, y up).</summary>
    public void Feed(float windowToScreenX, float windowToScreenY)
    {
        var frame = _frame;
        Vector2 ToScreen(Vector2 w) => new(w.X * windowToScreenX, Screen.Height - w.Y * windowToScreenY);
        foreach (var p in _pointer)
            if (p.Frame == frame) Touch.SetPointer(0, p.Down, ToScreen(p.Window));
        if (_pressedAt is { } held)
        {
            Touch.SetPointer(0, false, held);
            _pressedAt = null;
        }
        foreach (var s in _steps)
        {
            if (s.Frame != frame) continue;
            if (s.Action == "key") Touch.AddKey(s.Key);
            else if (s.Action == "wheel")
            {
                Touch.SetPointer(1, false, ToScreen(s.A));
                Touch.AddScroll(s.Notches);
            }
            else if (s.Action == "press")
            {
                if (FindShown(s.Path!, s.Anchor) is not { } target)
                {
                    Debug.LogError($"--input: no text \"{s.Path}\"{(s.Anchor is null ? "" : $" near \"{s.Anchor}\"")} is shown at frame {frame}.");
                    continue;
                }
                ScrollIntoView(target.RectTransform);
                var centre = target.RectTransform.ScreenRect.Center;
                Touch.SetPointer(0, true, centre);
                _pressedAt = centre;
            }
        }
    }

    // The stand-ins' questions (the privacy question) are drawn in the GUI pass, not as UI texts; their
    // titles count as shown text, so a script can wait for one however long the services take to ask it.
    private static bool QuestionShown(string text) =>
        Splashfield.Platform.Sandbox.SandboxModalHost.Front is { } question
        && (text.EndsWith('*') ? question.Title.StartsWith(text[..^1], StringComparison.Ordinal) : question.Title == text);

    private static Text? FindShown(string text, string? anchor, bool activeOnly = false)
    {
        var texts = new List<Text>();
        foreach (var layer in Canvas.Layers)
            if (layer.IsRootCanvas && layer.Node.ActiveInHierarchy) texts.AddRange(layer.Node.GetComponentsInChildren<Text>());
        if (activeOnly) texts.RemoveAll(t => !t.Node.ActiveInHierarchy);
        // A trailing '*' matches every text that starts with what comes before it.
        bool Matches(Text t) => text.EndsWith('*') ? t.Value.StartsWith(text[..^1], StringComparison.Ordinal) : t.Value == text;
        if (anchor is null) return texts.LastOrDefault(Matches);
        foreach (var a in texts)
        {
            if (!a.Value.StartsWith(anchor, StringComparison.Ordinal)) continue;
            for (var container = a.Transform.Parent; container is not null; container = container.Parent)
                if (container.Node.GetComponentsInChildren<Text>().FirstOrDefault(Matches) is { } found) return found;
        }
        return null;
    }

    // Moves every scroll view above the target so that the target lies inside its viewport.
    private static void ScrollIntoView(RectTransform target)
    {
        for (var t = target.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Node.GetComponent<ScrollRect>() is not { Vertical: true } scroll) continue;
            var view = scroll.ViewRect.ScreenRect;
            var rect = target.ScreenRect;
            var scale = scroll.ViewRect.ScreenScale.Y;
            if (scale <= 0) continue;
            if (rect.YMin < view.YMin) scroll.VerticalOffset += (view.YMin - rect.YMin) / scale + 10;
            else if (rect.YMax > view.YMax) scroll.VerticalOffset -= (rect.YMax - view.YMax) / scale + 10;
        }
    }

    /// <summary>The screenshots due once the frame is drawn.</summary>
    public IEnumerable<string> ShotsNow()
    {
        foreach (var s in _steps)
            if (s.Frame == _frame && s.Action == "shot") yield return s.Path!;
    }
}
