namespace com.brenlo.sdk;

/// <summary>One impression-level revenue report; a new one holds no text at all.</summary>
public class BrenloAdImpressionData : BrenloAdFacts
{
    public string? AuctionId;
    public string? AB_group;
    public string? Placement;
    public int? ConversionValue;
    public string? AllData;

    /// <summary>Copies every field of <paramref name="other"/> but the ad type.</summary>
    public void Set(BrenloAdImpressionData other)
    {
        SetFacts(other);
        AuctionId = other.AuctionId;
        AB_group = other.AB_group;
        Placement = other.Placement;
        ConversionValue = other.ConversionValue;
        AllData = other.AllData;
    }
}
