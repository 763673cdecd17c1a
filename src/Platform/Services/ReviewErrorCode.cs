/*
 * Numbers the outcomes of a review flow; 0, the enum's default, means success.
 */
namespace Splashfield.Platform.Services;

public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    NoActiveInternet = 2,
    ErrorRequestingFlow = 3,
    ErrorLaunchingFlow = 4,
    PlayServicesNotFound = 5,
    Unspecified = 6,
}
