namespace Splashfield.Platform.Services;

/// <summary>The detector of application-not-responding states that lives beside the app.</summary>
public interface IAnrDetector
{
    void Create();
    void Start();
}
