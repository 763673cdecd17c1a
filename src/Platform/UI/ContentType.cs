/*
 * Offers three content choices, with Standard as the zero default.
 */
namespace Splashfield.Platform.UI;

public enum ContentType { Standard, IntegerNumber, DecimalNumber }
