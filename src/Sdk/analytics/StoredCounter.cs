namespace com.brenlo.sdk;

/// <summary>
/// Reads whole-number counters and sums that tracking keeps in the user data. A value of the wrong
/// type, a negative count or a sum that is not a finite number from its lowest value to
/// <see cref="MaxAmount"/> is treated as absent, with one error line naming the key, so one damaged value cannot stop the tracking.
/// </summary>
internal static class StoredCounter
{
    /// <summary>
    /// Largest lifetime sum of ad revenue (US dollars) taken as real. The conversion events step through
    /// every grid value up to the sum, so a damaged sum such as 1e308 would send events without end.
    /// </summary>
    public const double MaxAmount = 1000.0;

    /// <summary>The stored count, or <paramref name="absent"/> when there is none or it is unusable.</summary>
    public static int ReadCount(string key, int absent)
    {
        if (!UserData.HasKey(key)) return absent;
        var raw = UserData.Load<object?>(key, null);
        long? value = raw switch
        {
            int i => i,
            long l => l,
            short s => s,
            byte b => b,
            uint u => u,
            ushort us => us,
            sbyte sb => sb,
            _ => null,
        };
        if (value is null)
        {
            BrenloSDK.LogError($"User data key '{key}' holds {Describe(raw)}, not a whole number; it is treated as absent.");
            return absent;
        }
        if (value < 0 || value > int.MaxValue)
        {
            BrenloSDK.LogError($"User data key '{key}' holds {value}, which is not a valid count; it is treated as absent.");
            return absent;
        }
        return (int)value.Value;
    }

    /// <summary>
    /// The stored amount, or <paramref name="absent"/> when there is none or it is unusable.
    /// <paramref name="lowest"/> is the least the sum can hold: 0 for sums that only ever grow; the
    /// banner's sum takes the network's corrections and may go below 0.
    /// </summary>
    public static double ReadAmount(string key, double absent, double lowest = 0)
    {
        if (!UserData.HasKey(key)) return absent;
        var raw = UserData.Load<object?>(key, null);
        double? value = raw switch
        {
            double d => d,
            float f => f,
            decimal m => (double)m,
            int i => i,
            long l => l,
            short s => s,
            byte b => b,
            _ => null,
        };
        if (value is not { } amount || !double.IsFinite(amount))
        {
            BrenloSDK.LogError($"User data key '{key}' holds {Describe(raw)}, not a finite number; it is treated as absent.");
            return absent;
        }
        if (amount < lowest)
        {
            BrenloSDK.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "User data key '{0}' holds {1}, below {2}; it is treated as absent.", key, amount, lowest));
            return absent;
        }
        if (amount > MaxAmount)
        {
            BrenloSDK.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "User data key '{0}' holds {1}, more than the {2} a lifetime of ads can pay; it is treated as absent.", key, amount, MaxAmount));
            return absent;
        }
        return amount;
    }

    private static string Describe(object? raw) => raw switch
    {
        null => "null",
        System.Text.Json.JsonElement { ValueKind: System.Text.Json.JsonValueKind.Object } => "a JSON object",
        System.Text.Json.JsonElement { ValueKind: System.Text.Json.JsonValueKind.Array } => "a JSON array",
        System.Text.Json.JsonElement { ValueKind: System.Text.Json.JsonValueKind.String } => "a text",
        System.Text.Json.JsonElement { ValueKind: System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False } => "true or false",
        string => "a text",
        _ => $"a {raw.GetType().Name}",
    };
}
