/*
 * Tells the sandbox's two kinds of full-screen ad apart.
 */
namespace Splashfield.Platform.Sandbox;

public enum SandboxAdKind
{
    Interstitial = 0,
    Rewarded = 1,
}
