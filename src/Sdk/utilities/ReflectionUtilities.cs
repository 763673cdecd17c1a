/*
 * Reads an object's public members through reflection, either handing back its field descriptors
 * or formatting names and values into a single log entry. LogAllFields takes the members from the
 * type it is given, not from the object's runtime type, so a base type limits the listing to what
 * that type exposes.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Splashfield.Platform;

namespace com.brenlo.sdk.utilities;

public static class ReflectionUtilities
{
    /// <summary>The public fields of the object's type.</summary>
    public static FieldInfo[] GetFields(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
    }

    /// <summary>Writes one information line listing every public field, then every public property, of <paramref name="obj"/>.</summary>
    public static void LogAllFields(object obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(type);
        var text = new StringBuilder();
        text.Append("\n+").Append(type.Name).Append(" :\n");
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        // Static fields need no target; instance fields require obj to be an instance of type, or
        // GetValue throws.
        foreach (var field in type.GetFields(flags))
            text.AppendFormat(CultureInfo.InvariantCulture, "|-{0} : {1} \n", field.Name, field.GetValue(field.IsStatic ? null : obj));
        foreach (var property in type.GetProperties(flags))
        {
            // An indexer can't be read without arguments, and a set-only property has no getter to
            // call.
            if (property.GetIndexParameters().Length > 0 || property.GetMethod is null) continue;
            object? value;
            // Reflection wraps an exception thrown by a getter, so the inner type is shown, such
            // as <InvalidOperationException>, and the listing goes on.
            try { value = property.GetValue(property.GetMethod.IsStatic ? null : obj); }
            catch (TargetInvocationException e) { value = $"<{e.InnerException?.GetType().Name ?? "error"}>"; }
            text.AppendFormat(CultureInfo.InvariantCulture, "|-{0} : {1} \n", property.Name, value);
        }
        Debug.Log(text.ToString());
    }
}
