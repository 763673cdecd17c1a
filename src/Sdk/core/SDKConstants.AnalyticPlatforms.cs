namespace com.brenlo.sdk;

internal static partial class SDKConstants
{
    /// <summary>Names of the analytics back ends an event can be routed to.</summary>
    internal static class AnalyticPlatforms
    {
        public const string FIREBASE = "FIREBASE";
        public const string GAME_ANALYTICS = "GAME_ANALYTICS";
    }
}
