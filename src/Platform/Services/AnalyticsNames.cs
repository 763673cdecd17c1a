/*
 * Collects the fixed keys for analytics parameters and user properties in one spelling. As
 * constants they are compiled into the assemblies that use them, so a changed value needs those
 * rebuilt.
 */
namespace Splashfield.Platform.Services;

/// <summary>The analytics service's standard parameter and user-property names.</summary>
public static class AnalyticsNames
{
    public const string ParameterAdPlatform = "ad_platform";
    public const string ParameterAdSource = "ad_source";
    public const string ParameterAdUnitName = "ad_unit_name";
    public const string ParameterAdFormat = "ad_format";
    public const string ParameterValue = "value";
    public const string ParameterCurrency = "currency";
    public const string UserPropertyAllowAdPersonalizationSignals = "allow_personalized_ads";
}
