/*
 * Chooses the screen edge for a banner, with explicitly pinned values.
 */
namespace Splashfield.Platform.Services;

public enum MediationBannerPosition
{
    Top = 0,
    Bottom = 1,
}
