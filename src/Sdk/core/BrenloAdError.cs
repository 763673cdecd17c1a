/*
 * Couples an error category with a new ad record of the given type; both texts read "Undefined"
 * until a caller overwrites them.
 */
namespace com.brenlo.sdk;

/// <summary>One failed load or show.</summary>
public class BrenloAdError : IDisposable
{
    public const string UNDEFINED_VALUE = "Undefined";

    public BrenloAdErrorType AdErrorType;
    public BrenloAdInfo AdInfo;
    public string? Error;
    public string? Description;

    public BrenloAdError(BrenloAdType adType, BrenloAdErrorType errorType)
    {
        Error = UNDEFINED_VALUE;
        Description = UNDEFINED_VALUE;
        AdErrorType = errorType;
        AdInfo = BrenloAdInfo.New(adType);
    }

    public void Dispose()
    {
        // The record's own Dispose frees nothing, so AdInfo stays readable afterwards.
        AdInfo.Dispose();
        GC.SuppressFinalize(this);
    }
}
