/*
 * Classifies ad failures; a default, unset value reads as Custom.
 */
namespace com.brenlo.sdk;

public enum BrenloAdErrorType
{
    Custom = 0,
    NoFill = 1,
    NoConnection = 2,
}
