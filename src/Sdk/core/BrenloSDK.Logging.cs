using System.Globalization;
using System.Text.Json;
using Splashfield.Platform;

namespace com.brenlo.sdk;

public static partial class BrenloSDK
{
    private const string LogTemplate = "[BrenloSDK] -> {0}";
    private const string LabelledLogTemplate = "[BrenloSDK] - [{0}] -> {1}";

    private static readonly JsonSerializerOptions JsonLogOptions = new() { IncludeFields = true, WriteIndented = true };

    public static void Log(string message) => Debug.Log(Fill(LogTemplate, message));

    /// <remarks>
    /// Two strings pick the labelled form: <c>LogFormat("n={0}", name)</c> with a string <c>name</c>
    /// logs "n={0}" as a label. Pass such an argument as <c>(object)name</c>. The same holds for
    /// <see cref="LogErrorFormat(string, object?[])"/>, where the labelled form also drops to information level.
    /// </remarks>
    public static void LogFormat(string format, params object?[] args) => Debug.Log(Fill(LogTemplate, Fill(format, args)));

    public static void Log(string label, string message) => Debug.Log(Fill(LabelledLogTemplate, label, message));

    public static void LogFormat(string label, string format, params object?[] args) =>
        Debug.Log(Fill(LabelledLogTemplate, label, Fill(format, args)));

    public static void LogObjectAsJson(string label, object? objectToSerialize) =>
        Debug.Log(Fill("[BrenloSDK] -> {0} :\n {1}", label,
            objectToSerialize is null ? "null" : JsonSerializer.Serialize(objectToSerialize, objectToSerialize.GetType(), JsonLogOptions)));

    public static void LogError(string message) => Debug.LogError(Fill(LogTemplate, message));

    public static void LogErrorFormat(string format, params object?[] args) => Debug.LogError(Fill(LogTemplate, Fill(format, args)));

    /// <summary>The labelled error forms write at information level.</summary>
    public static void LogError(string label, string message) => Debug.Log(Fill(LabelledLogTemplate, label, message));

    public static void LogErrorFormat(string label, string format, params object?[] args) =>
        Debug.Log(Fill(LabelledLogTemplate, label, Fill(format, args)));

    private static string Fill(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
