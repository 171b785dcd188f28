using System.Text.Json;
using System.Text.Json.Serialization;
using Octile.Platform.Logging;
using Octile.Platform.Resources;

namespace Octile.Platform.Ads;

/// <summary>
/// How the local ad network behaves, read from the configuration file shipped with the game
/// ("Ads/local-network.json"): the four identifiers, and the fill, latencies, failures and
/// timings of the advertisements it serves. Times are seconds of game time.
/// </summary>
public sealed class LocalAdSettings
{
    /// <summary>The longest an interstitial may keep its close control hidden.</summary>
    public const float MaxInterstitialCloseDelay = 5f;

    /// <summary>The longest the game waits on a dark screen for the network to start.</summary>
    public const float MaxInitDelay = 10f;

    /// <summary>The longest a load may take to answer.</summary>
    public const float MaxLoadLatency = 60f;

    /// <summary>The longest a rewarded advertisement may count down before it can be closed.</summary>
    public const float MaxRewardedDuration = 30f;

    /// <summary>The latest a full-screen advertisement may close by itself.</summary>
    public const float MaxAutoCloseAfter = 60f;

    /// <summary>The tallest banner strip: a quarter of the 1920-unit window; the game shrinks above it and stays whole.</summary>
    public const float MaxBannerHeight = 480f;

    public const string FileName = "local-network.json";
    public const string Folder = "Ads";

    public string AppId { get; init; } = AdUnitIds.Local.AppId;
    public string BannerId { get; init; } = AdUnitIds.Local.BannerId;
    public string InterstitialId { get; init; } = AdUnitIds.Local.InterstitialId;
    public string RewardedId { get; init; } = AdUnitIds.Local.RewardedId;

    /// <summary>Whether the network serves at all; off, it starts, loads nothing and shows no banner strip.</summary>
    public bool Serving { get; init; } = true;

    public float InitDelay { get; init; } = 0.5f;

    /// <summary>Share of requests that get an advertisement (0 to 1); the rest fail with "no fill".</summary>
    public float FillRate { get; init; } = 1f;

    public float LoadLatency { get; init; } = 1f;

    /// <summary>Share of requests that fail with a network error before the fill is drawn (0 to 1).</summary>
    public float LoadFailureRate { get; init; }

    /// <summary>Share of shows that fail to open (0 to 1).</summary>
    public float OpenFailureRate { get; init; }

    /// <summary>Seconds before an interstitial's close control appears; at most 5.</summary>
    public float InterstitialCloseDelay { get; init; } = 5f;

    /// <summary>Length of a rewarded advertisement's countdown; it can be closed only after it.</summary>
    public float RewardedDuration { get; init; } = 10f;

    /// <summary>When set, a full-screen advertisement closes by itself this long after opening, once it may be closed (tests, demos).</summary>
    public float? AutoCloseAfter { get; init; }

    /// <summary>Height of the banner strip in canvas units of a 1920-unit-high canvas.</summary>
    public float BannerHeight { get; init; } = 150f;

    public string RewardType { get; init; } = "revive";
    public double RewardAmount { get; init; } = 1;

    /// <summary>Every load fails (the command line's "--ads fail").</summary>
    public bool FailEveryLoad { get; init; }

    public AdUnitIds Identifiers => new(AppId, BannerId, InterstitialId, RewardedId);

    /// <summary>Advertising off: the network starts and serves nothing.</summary>
    public static LocalAdSettings Off { get; } = new() { Serving = false, InitDelay = 0f, BannerHeight = 0f };

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Reads a configuration text; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static LocalAdSettings Parse(string json)
    {
        LocalAdSettings? s;
        try { s = JsonSerializer.Deserialize<LocalAdSettings>(json, s_json); }
        catch (JsonException e) { throw new FormatException(e.Message, e); }
        if (s is null) throw new FormatException("the file holds no settings");
        s.Validate();
        return s;
    }

    private void Validate()
    {
        static void Rate(string name, float v)
        {
            if (!(v >= 0f && v <= 1f)) throw new FormatException($"{name} must lie between 0 and 1, not {v}");
        }
        // Every time and size lies between 0 and a bound past which the game could not be played:
        // a dark screen that never ends, an advertisement that cannot be closed, a banner over the board.
        static void Within(string name, float v, float max, string unit)
        {
            var c = System.Globalization.CultureInfo.InvariantCulture;
            if (!(v >= 0f && v <= max))
                throw new FormatException(string.Create(c, $"{name} must lie between 0 and {max} {unit}, not {v}"));
        }
        Rate("fillRate", FillRate);
        Rate("loadFailureRate", LoadFailureRate);
        Rate("openFailureRate", OpenFailureRate);
        Within("initDelay", InitDelay, MaxInitDelay, "seconds");
        Within("loadLatency", LoadLatency, MaxLoadLatency, "seconds");
        Within("interstitialCloseDelay", InterstitialCloseDelay, MaxInterstitialCloseDelay, "seconds");
        Within("rewardedDuration", RewardedDuration, MaxRewardedDuration, "seconds");
        if (AutoCloseAfter is float a) Within("autoCloseAfter", a, MaxAutoCloseAfter, "seconds");
        Within("bannerHeight", BannerHeight, MaxBannerHeight, "canvas units");
        foreach (var (name, id) in new[] { ("appId", AppId), ("bannerId", BannerId), ("interstitialId", InterstitialId), ("rewardedId", RewardedId) })
            if (string.IsNullOrWhiteSpace(id)) throw new FormatException($"{name} is empty");
    }

    /// <summary>
    /// The settings for a mode: the file's for <see cref="AdMode.Local"/> (advertising off, said in
    /// one log line, when the file is missing or broken), off for <see cref="AdMode.None"/>, and the
    /// file's identifiers with every load failing for <see cref="AdMode.Fail"/>.
    /// </summary>
    public static LocalAdSettings ForMode(AdMode mode, string path, GameLog log)
    {
        if (mode == AdMode.None)
        {
            log.Notice("Advertising is off (--ads none).");
            return Off;
        }
        LocalAdSettings? file = null;
        string? problem = null;
        var read = OutsideFile.ReadText(path, OutsideFileKind.AdConfiguration);
        if (read.Missing) problem = "it is missing";
        else if (!read.Succeeded) problem = "it " + read.Reason;
        else
        {
            try { file = Parse(read.Text!); }
            catch (FormatException e) { problem = "it is broken: " + e.Message; }
        }

        if (mode == AdMode.Fail)
        {
            log.Notice("Advertising: every load fails (--ads fail).");
            var ids = file ?? new LocalAdSettings();
            return new LocalAdSettings
            {
                AppId = ids.AppId, BannerId = ids.BannerId, InterstitialId = ids.InterstitialId, RewardedId = ids.RewardedId,
                InitDelay = ids.InitDelay, LoadLatency = ids.LoadLatency, BannerHeight = ids.BannerHeight,
                FailEveryLoad = true,
            };
        }
        if (file is null)
        {
            log.Error($"Advertising is off: the configuration file {path} cannot be used ({problem}).");
            return Off;
        }
        log.Notice($"Advertising: the local network as {path} configures it.");
        return file;
    }
}
