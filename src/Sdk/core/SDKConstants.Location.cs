/*
 * Derives the country look-up's key from one shared prefix constant, so editing the prefix renames
 * it.
 */
namespace com.brenlo.sdk;

internal static partial class SDKConstants
{
    /// <summary>Keys of the country look-up.</summary>
    internal static class Location
    {
        public const string PREFIX = "IPLocation_";

        public const string USER_LOCATION = PREFIX + "UserLocation";
    }
}
