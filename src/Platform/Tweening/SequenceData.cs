namespace Splashfield.Platform.Tweening;

/// <summary>The timeline of one pooled sequence.</summary>
internal sealed class SequenceData
{
    internal struct Entry
    {
        public float Time;
        /// <summary>Slot index of the tween, or -1 for a callback.</summary>
        public int Slot;
        /// <summary>Id the tween had when it was added, so a killed and reused slot is skipped.</summary>
        public int TweenId;
        public Action? Callback;
        public bool Fired;
    }

    public readonly List<Entry> Entries = new(32);
    /// <summary>Start time of the last appended or joined item (Join puts the next one here).</summary>
    public float LastStart;

    public void Clear()
    {
        Entries.Clear();
        LastStart = 0;
    }
}
