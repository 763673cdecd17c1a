/*
 * Checks the ad records of the SDK and the adapter that fills them from the mediation service's
 * types. Most tests make a record with BrenloAdInfo.New, let BrenloIronSourceAdapter.Set or the
 * record's own Set write into it, and compare fields or the ToDictionary form. The last test uses
 * reflection instead of a list of names, so a property or field added later is covered as well.
 */
using com.brenlo.sdk;
using Splashfield.Platform.Services;

namespace Splashfield.Sdk.Tests.Ads;

public sealed class AdRecordTests
{
    /// <summary>
    /// Shared by several tests, so treat it as read-only. Each text differs from the others, which
    /// makes a value copied into the wrong field show up.
    /// </summary>
    private static readonly MediationAdInfo Full = new()
    {
        AuctionId = "auc", AdUnit = "unit", Country = "TR", Ab = "A", SegmentName = "seg", AdNetwork = "net",
        InstanceName = "inst", InstanceId = "42", Revenue = 0.01, Precision = "BID", LifetimeRevenue = 1.5, EncryptedCpm = "enc",
    };

    [Fact]
    public void A_new_record_is_undefined_everywhere_and_has_sixteen_keys()
    {
        var info = BrenloAdInfo.New(BrenloAdType.REWARDED);
        Assert.Equal(BrenloAdType.REWARDED, info.AdType);
        // ImpressionSource is among these 13 texts but not among the dictionary keys below. The
        // other 12, with AdType, Currency, MediationName and RewardAmount, make the sixteen.
        var texts = new[] { info.AuctionID, info.AdUnit, info.Country, info.AB, info.SegmentName, info.AdNetwork, info.InstanceName,
            info.InstanceId, info.Precision, info.EncryptedCPM, info.ImpressionSource, info.AdPlacement, info.RewardName };
        Assert.All(texts, t => Assert.Equal("Undefined", t));
        Assert.Null(info.Revenue);
        Assert.Null(info.LifetimeRevenue);
        Assert.Equal(0, info.RewardAmount);
        Assert.Equal(("USD", "ironsource"), (info.Currency, info.MediationName));

        var dictionary = info.ToDictionary();
        // The order of the keys is part of the check, since the two sequences are compared element
        // by element.
        Assert.Equal(new[] { "AdType", "Currency", "MediationName", "AuctionID", "AdUnit", "Country", "AB", "SegmentName", "AdNetwork",
            "InstanceName", "InstanceId", "Precision", "EncryptedCPM", "AdPlacement", "RewardName", "RewardAmount" }, dictionary.Keys);
        Assert.Equal(BrenloAdType.REWARDED, dictionary["AdType"]);
        Assert.Equal(0, dictionary["RewardAmount"]);
    }

    [Fact]
    public void Revenues_appear_in_the_dictionary_in_place_when_present()
    {
        var info = BrenloAdInfo.New(BrenloAdType.BANNER);
        BrenloIronSourceAdapter.Set(info, Full);
        var keys = info.ToDictionary().Keys.ToList();
        // Sixteen keys of a new record plus Revenue and LifetimeRevenue, which are left out while
        // they are null.
        Assert.Equal(18, keys.Count);
        Assert.Equal(keys.IndexOf("InstanceId") + 1, keys.IndexOf("Revenue"));
        Assert.Equal(keys.IndexOf("Precision") + 1, keys.IndexOf("LifetimeRevenue"));
        Assert.Equal(0.01, info.ToDictionary()["Revenue"]);
    }

    [Fact]
    public void The_adapter_copies_the_mediation_facts_and_leaves_type_source_and_placement()
    {
        var info = BrenloAdInfo.New(BrenloAdType.INTERSTITIAL);
        // Set before the adapter runs, so the test can tell a value that was left alone from one
        // that was overwritten.
        info.ImpressionSource = "level_end";
        BrenloIronSourceAdapter.Set(info, Full);
        Assert.Equal(("auc", "unit", "TR", "A", "seg", "net", "inst", "42", "BID", "enc"),
            (info.AuctionID, info.AdUnit, info.Country, info.AB, info.SegmentName, info.AdNetwork, info.InstanceName, info.InstanceId, info.Precision, info.EncryptedCPM));
        Assert.Equal((0.01, 1.5), (info.Revenue, info.LifetimeRevenue));
        Assert.Equal((BrenloAdType.INTERSTITIAL, "level_end", "Undefined"), (info.AdType, info.ImpressionSource, info.AdPlacement));
    }

    [Fact]
    public void A_source_without_revenue_keeps_the_records_revenue_and_absent_texts_replace_undefined()
    {
        var info = BrenloAdInfo.New(BrenloAdType.REWARDED);
        info.Revenue = 0.5;
        info.LifetimeRevenue = 2;
        // Only AdNetwork is given. The null revenues leave 0.5 and 2 standing, but the null
        // auction id does overwrite "Undefined", so texts and revenues follow different rules.
        BrenloIronSourceAdapter.Set(info, new MediationAdInfo { AdNetwork = "net" });
        Assert.Equal(0.5, info.Revenue);
        Assert.Equal(2, info.LifetimeRevenue);
        Assert.Null(info.AuctionID);
        Assert.Equal("net", info.AdNetwork);
    }

    [Fact]
    public void Placements_and_errors_are_copied()
    {
        var info = BrenloAdInfo.New(BrenloAdType.REWARDED);
        BrenloIronSourceAdapter.Set(info, new MediationPlacement("skin_offer", "coins", 50));
        Assert.Equal(("skin_offer", "coins", 50), (info.AdPlacement, info.RewardName, info.RewardAmount));

        using var error = new BrenloAdError(BrenloAdType.INTERSTITIAL, BrenloAdErrorType.NoFill);
        Assert.Equal(("Undefined", "Undefined", BrenloAdType.INTERSTITIAL), (error.Error, error.Description, error.AdInfo.AdType));
        // The numeric code 509 arrives in the record as the text "509".
        BrenloIronSourceAdapter.Set(error, new MediationError(509, "No fill"));
        Assert.Equal(("509", "No fill", BrenloAdErrorType.NoFill), (error.Error, error.Description, error.AdErrorType));
    }

    [Fact]
    public void Set_copies_everything_but_the_type_and_the_impression_source()
    {
        var source = BrenloAdInfo.New(BrenloAdType.BANNER);
        BrenloIronSourceAdapter.Set(source, Full);
        BrenloIronSourceAdapter.Set(source, new MediationPlacement("p", "r", 3));
        source.ImpressionSource = "theirs";
        var target = BrenloAdInfo.New(BrenloAdType.REWARDED);
        target.ImpressionSource = "mine";
        target.Set(source);
        var expected = source.ToDictionary();
        // The type is the one dictionary entry that Set must not carry over, so the expected copy
        // gets the target's own type before the comparison.
        expected["AdType"] = BrenloAdType.REWARDED;
        Assert.Equal(expected, target.ToDictionary());
        // Needs its own check because ImpressionSource does not appear in the dictionary.
        Assert.Equal("mine", target.ImpressionSource);
    }

    [Fact]
    public void A_disposed_record_keeps_its_values()
    {
        var info = BrenloAdInfo.New(BrenloAdType.INTERSTITIAL);
        BrenloIronSourceAdapter.Set(info, Full);
        // Listeners may still hold a record after it is disposed, so Dispose must not reset its
        // fields.
        info.Dispose();
        Assert.Equal(("net", 0.01), (info.AdNetwork, info.Revenue));
        var error = new BrenloAdError(BrenloAdType.BANNER, BrenloAdErrorType.Custom);
        error.Dispose();
        Assert.Equal("Undefined", error.AdInfo.AdNetwork);
    }

    [Fact]
    public void Impression_data_is_converted_with_its_absent_values_and_copied_without_its_type()
    {
        // Unlike BrenloAdInfo, a new impression record starts with null texts, not "Undefined".
        var empty = new BrenloAdImpressionData();
        Assert.Null(empty.AuctionId);
        Assert.Null(empty.AllData);

        var data = BrenloIronSourceAdapter.ConvertToBrenloAdImpressionData(new MediationImpressionData
        {
            AuctionId = "auc", Ab = "B", Placement = "menu", Revenue = 0.02, ConversionValue = null, AllData = "{...}",
        });
        Assert.Equal(("auc", "B", "menu", 0.02, (int?)null, "{...}"), (data.AuctionId, data.AB_group, data.Placement, data.Revenue, data.ConversionValue, data.AllData));
        Assert.Null(data.LifetimeRevenue);
        // The converter leaves the type at its default; whoever uses the record sets it, and Set
        // below keeps the target's own.
        Assert.Equal(default, data.AdType);

        var copy = new BrenloAdImpressionData { AdType = BrenloAdType.INTERSTITIAL };
        copy.Set(data);
        Assert.Equal((BrenloAdType.INTERSTITIAL, "auc", 0.02), (copy.AdType, copy.AuctionId, copy.Revenue));
    }

    [Fact]
    public void Mediation_ad_info_survives_its_json_form()
    {
        var back = MediationAdInfo.FromJson(Full.ToJson());
        Assert.NotNull(back);
        Assert.Equal((Full.AuctionId, Full.Revenue, Full.EncryptedCpm), (back!.AuctionId, back.Revenue, back.EncryptedCpm));
        // Text that cannot be parsed, the empty one included, gives null and not an exception, so
        // a damaged saved value can be passed in directly.
        Assert.Null(MediationAdInfo.FromJson("not json"));
        Assert.Null(MediationAdInfo.FromJson(""));
    }

    // Every property filled with a value of its own, so a fact that is not carried over shows.
    private static T FilledFacts<T>() where T : MediationAdFacts, new()
    {
        var facts = new T();
        // Raised before use, so no value is zero and UnfilledFields cannot take a filled number
        // for an empty one. The third property, for example, gets "v3", 0.03 or 3 depending on its
        // type.
        var n = 0;
        foreach (var property in typeof(T).GetProperties())
        {
            n++;
            // A property of another type gets null here and keeps its default. If a fact of a new
            // type is added, extend this chain, or the test will not fill it.
            object? value = property.PropertyType == typeof(string) ? "v" + n
                : property.PropertyType == typeof(double?) ? n / 100.0
                : property.PropertyType == typeof(int?) ? n
                : null;
            if (value is not null) property.SetValue(facts, value);
        }
        return facts;
    }

    /// <summary>
    /// Lists the public instance fields that still hold null, the undefined text or an integer 0.
    /// Fields of type BrenloAdType are passed over, because the type is not carried from record to
    /// record; names in except are those the caller knows to stay empty.
    /// </summary>
    private static List<string> UnfilledFields(object record, params string[] except) =>
        record.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => f.FieldType != typeof(BrenloAdType) && !except.Contains(f.Name))
            .Where(f => f.GetValue(record) is null or BrenloAdInfo.UNDEFINED_VALUE or 0)
            .Select(f => f.Name)
            .ToList();

    [Fact]
    public void Every_fact_of_the_service_reaches_the_records_and_every_field_is_copied_from_record_to_record()
    {
        var info = BrenloAdInfo.New(BrenloAdType.REWARDED);
        BrenloIronSourceAdapter.Set(info, FilledFacts<MediationAdInfo>());
        // The ad info has no placement or reward, so these fields need a second source before the
        // record can be complete.
        BrenloIronSourceAdapter.Set(info, new MediationPlacement("menu", "coin", 3));
        Assert.Empty(UnfilledFields(info, nameof(BrenloAdInfo.ImpressionSource)));
        var infoCopy = BrenloAdInfo.New(BrenloAdType.BANNER);
        infoCopy.Set(info);
        Assert.Empty(UnfilledFields(infoCopy, nameof(BrenloAdInfo.ImpressionSource)));
        // Skip(1) drops AdType, the first key, which differs by design: REWARDED in the source and
        // BANNER in the copy.
        Assert.Equal(info.ToDictionary().Skip(1), infoCopy.ToDictionary().Skip(1));

        var impression = BrenloIronSourceAdapter.ConvertToBrenloAdImpressionData(FilledFacts<MediationImpressionData>());
        Assert.Empty(UnfilledFields(impression));
        var impressionCopy = new BrenloAdImpressionData();
        impressionCopy.Set(impression);
        Assert.Empty(UnfilledFields(impressionCopy));
    }
}
