/*
 * Keeps the user id, log level and consent handed to the ad-quality service and writes each
 * accepted call to the log it is given. Only the first Initialize takes effect; consent can be set
 * before or after it, and the latest value stands.
 */
using System.Text.Json.Nodes;
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>The ad-quality companion: records its start and the consent it was given, in the mediation log.</summary>
public sealed class SandboxAdQuality(SandboxLog log) : IAdQualityService
{
    public bool Initialized { get; private set; }
    public string? UserId { get; private set; }
    public AdQualityLogLevel LogLevel { get; private set; }
    public bool? Consent { get; private set; }

    public void Initialize(string appKey, AdQualityConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (Initialized)
        {
            Debug.LogError("[Sandbox AdQuality] Initialize was called again; it starts once.");
            return;
        }
        Initialized = true;
        UserId = config.UserId;
        // The id is registered here before the log line is written; the line itself says only
        // whether an id was set, next to the masked app key.
        SandboxIdentifiers.Add(config.UserId);
        LogLevel = config.LogLevel;
        log.Append("ad_quality", "initialize", new JsonObject
        {
            ["appKey"] = SandboxMediation.Mask(appKey),
            ["userIdSet"] = !string.IsNullOrEmpty(config.UserId),
            ["logLevel"] = config.LogLevel.ToString(),
        });
    }

    public void SetUserConsent(bool consent)
    {
        Consent = consent;
        log.Append("ad_quality", "consent", new JsonObject { ["value"] = consent });
    }
}
