using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>Start-up hook of the social network client. The client is not started in this game.</summary>
public static class BrenloFacebook
{
    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void InitializeApp() { }
}
