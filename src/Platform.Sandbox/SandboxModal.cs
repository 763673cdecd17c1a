namespace Splashfield.Platform.Sandbox;

/// <summary>
/// A question the window asks: a title, a message and buttons, drawn on top of everything until a
/// button is pressed. Tests and the auto-player answer it with <see cref="Press(string)"/>.
/// </summary>
public sealed class SandboxModal
{
    private readonly Action<int> _onAnswer;

    internal SandboxModal(string title, string message, IReadOnlyList<string> buttons, Action<int> onAnswer)
    {
        Title = title;
        Message = message;
        Buttons = buttons;
        _onAnswer = onAnswer;
    }

    public string Title { get; }
    public string Message { get; }
    public IReadOnlyList<string> Buttons { get; }
    public bool Answered { get; private set; }
    public int? Answer { get; private set; }

    /// <summary>Presses the button with this index, as the user would.</summary>
    public void Press(int button)
    {
        if (Answered) throw new InvalidOperationException($"\"{Title}\" has already been answered.");
        if (button < 0 || button >= Buttons.Count) throw new ArgumentOutOfRangeException(nameof(button), button, $"\"{Title}\" has {Buttons.Count} buttons.");
        Answered = true;
        Answer = button;
        SandboxModalHost.Remove(this);
        _onAnswer(button);
    }

    /// <summary>Presses the button with this label.</summary>
    public void Press(string label)
    {
        for (var i = 0; i < Buttons.Count; i++)
            if (Buttons[i] == label) { Press(i); return; }
        throw new ArgumentException($"\"{Title}\" has no button \"{label}\".", nameof(label));
    }
}
