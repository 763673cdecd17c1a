using System.Globalization;
using Props = com.brenlo.sdk.SDKConstants.UserDataKeys.UserProperties;

namespace com.brenlo.sdk;

public static partial class BrenloAppTracking
{
    /// <summary>Sums the three format sums into the total and sends the conversion events it has passed.</summary>
    public static void ReCalculateLTVSum(object? _)
    {
        var total = StoredCounter.ReadAmount(Props.EST_LTV_INT, 0)
            + StoredCounter.ReadAmount(Props.EST_LTV_REW, 0)
            + StoredCounter.ReadAmount(Props.EST_LTV_BANNER, 0, LOWEST_BANNER_SUM);
        SetProperty(Props.EST_LTV_ALL, total);
        SendEstLTVUpdatedEvents(total);
    }

    /// <summary>The grid step after <paramref name="value"/>: finer while the value is small.</summary>
    public static double IncreaseAmount(double value) =>
        value < _0_001_TILL ? 0.001 : value < _0_002_TILL ? 0.002 : value < _0_005_TILL ? 0.005 : 0.01;

    /// <summary>Snaps a total down onto the grid.</summary>
    public static double ProcessDouble(double x)
    {
        var r = Round3(x);
        if (r <= _0_001_TILL) return r;
        // The thousandths digit, read from the whole number of thousandths so binary fractions cannot shift it.
        var d = (int)(Math.Round(r * 1000, MidpointRounding.ToEven) % 10);
        if (r <= _0_002_TILL)
        {
            if (d % 2 == 1) r -= 0.001;
        }
        else if (r <= _0_005_TILL)
        {
            if (d is not (0 or 5)) r -= (d >= 6 ? d - 5 : d) * 0.001;
        }
        else
        {
            r -= d * 0.001;
        }
        return Round3(r);
    }

    private static double Round3(double value) => Math.Round(value, 3, MidpointRounding.ToEven);

    public static void SendEstLTVUpdatedEvents(double total)
    {
        var e = ProcessDouble(total);
        var a = Round3(_lastSentEstLTV + IncreaseAmount(_lastSentEstLTV));
        while (e >= a)
        {
            SendAnalyticEstLTVEventAndUpdateLastSent(a);
            // Rounded at every step, so the grid never drifts by adding binary fractions.
            a = Round3(a + IncreaseAmount(a));
        }
    }

    /// <summary>The conversion event's name for grid value <paramref name="value"/>: three decimals, the point written as "f".</summary>
    public static string ConversionEventName(double value) =>
        EVENT_PREFIX + (value == 0 ? 0d : value).ToString("F3", CultureInfo.InvariantCulture).Replace('.', 'f');

    private static void SendAnalyticEstLTVEventAndUpdateLastSent(double value)
    {
        BrenloSDK.SendAnalyticEvent(ConversionEventName(value), null, _conversionOptions);
        _lastSentEstLTV = value;
        UserData.Save(LAST_SENT_EST_LTV, value);
    }
}
