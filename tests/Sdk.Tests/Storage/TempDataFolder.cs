/*
 * Gives each test its own uniquely named folder under the system's temporary path and deletes it
 * with its contents on Dispose.
 */
namespace Splashfield.Sdk.Tests.Storage;

/// <summary>A fresh data folder for one test, removed afterwards.</summary>
internal sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "splashfield-sdkstore-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string DataFile => System.IO.Path.Combine(Path, com.brenlo.sdk.UserData.FileName);

    public void Dispose()
    {
        // A leftover that cannot be deleted must not fail the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
