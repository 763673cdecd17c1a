namespace Splashfield.Platform.Services;

/// <summary>The crash reporter: uncaught failures and breadcrumbs.</summary>
public interface ICrashReporter
{
    void Initialize();
    void SetUserId(string? userId);
    void Log(string message);
    void RecordException(Exception exception);
}
