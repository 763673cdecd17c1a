namespace Splashfield.Platform;

/// <summary>
/// Keeps the log readable while a file cannot be written (a full disk, a folder where the file
/// should be, no permission): a failure is reported once, and again only when its reason changes;
/// the first success after failures is reported too. Retries in between stay quiet. Thread-safe.
/// </summary>
public sealed class WriteFailureReport
{
    private readonly object _gate = new();
    private string? _lastReason;

    /// <summary>Whether writes are failing now.</summary>
    public bool IsFailing
    {
        get { lock (_gate) return _lastReason is not null; }
    }

    /// <summary>Records a failed write; true when it should be reported (the first, or a new reason).</summary>
    public bool Failed(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var reason = error.GetType().FullName + ": " + error.Message;
        lock (_gate)
        {
            if (string.Equals(reason, _lastReason, StringComparison.Ordinal)) return false;
            _lastReason = reason;
            return true;
        }
    }

    /// <summary>Records a write that worked; true when earlier ones had failed (so the recovery should be reported).</summary>
    public bool Succeeded()
    {
        lock (_gate)
        {
            if (_lastReason is null) return false;
            _lastReason = null;
            return true;
        }
    }
}
