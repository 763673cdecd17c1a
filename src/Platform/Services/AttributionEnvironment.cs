/*
 * Selects sandbox or production for attribution; a default value means Sandbox, its zero.
 */
namespace Splashfield.Platform.Services;

public enum AttributionEnvironment
{
    Sandbox = 0,
    Production = 1,
}
