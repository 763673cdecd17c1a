/*
 * Selects which value slot of an AnalyticsParameter counts; a default one is Text.
 */
namespace Splashfield.Platform.Services;

public enum AnalyticsParameterKind
{
    Text = 0,
    Long = 1,
    Double = 2,
}
