using System.Text.Json;
using System.Text.Json.Nodes;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The store page the rating popup opens.</summary>
public sealed class StoreSettings
{
    public string host = "store.example.com";
    public string packageId = "com.glyphmoor.game";
}

/// <summary>Our keys with the ad network.</summary>
public sealed class AdSettings
{
    public string appKey = "g1m00r7ad";
    public string bannerAdUnitId = "glyphmoor-banner-01";
    public string interstitialAdUnitId = "glyphmoor-interstitial-01";
    public string rewardedAdUnitId = "glyphmoor-rewarded-01";
    public string appOpenAdUnitId = "glyphmoor-appopen-01";
}

/// <summary>
/// How the house-ad network behaves: its load times (real seconds), how long its ads run, and switches to
/// make it come up empty or fail, so that every ad path can be played and tested on the desktop.
/// </summary>
public sealed class HouseAdSettings
{
    public float initSeconds = 0.5f;
    public float bannerLoadSeconds = 1f;
    public float interstitialLoadSeconds = 1.5f;
    public float rewardedLoadSeconds = 2f;
    public float appOpenLoadSeconds = 1f;
    /// <summary>A rewarded video pays once this countdown has run out; closing it earlier pays nothing.</summary>
    public float rewardedCountdownSeconds = 5f;
    /// <summary>An interstitial can be closed after this long.</summary>
    public float interstitialCloseAfterSeconds = 3f;
    public float appOpenCloseAfterSeconds = 1f;
    public bool bannerFill = true;
    /// <summary>Impressions carry a revenue value (0 for house ads); false: none at all, as some networks report.</summary>
    public bool impressionRevenue = true;
    public bool interstitialFill = true;
    public bool rewardedFill = true;
    public bool appOpenFill = true;
    /// <summary>Every full-screen ad fails when asked to show.</summary>
    public bool failToShow;
    /// <summary>The rewarded event comes after the closed event instead of before it (both orders happen in the wild).</summary>
    public bool rewardAfterClose;

    public HouseAdSettings Clone() => (HouseAdSettings)MemberwiseClone();
}

/// <summary>
/// The settings that are not code: content/settings.json next to the binaries. A missing or damaged file
/// never stops the game: every value that reads well is kept, the rest stay at their defaults, and one
/// error line says what was wrong.
/// </summary>
public sealed class GameSettings
{
    static GameSettings() => AppRun.OnReset(() => current = null);

    public StoreSettings store = new();
    public AdSettings ads = new();
    public HouseAdSettings houseAds = new();

    private static GameSettings? current;

    /// <summary>The settings of this run, read on first use from the binaries folder. Tests may replace them.</summary>
    public static GameSettings Current
    {
        get => current ??= Load(DefaultPath);
        set => current = value;
    }

    public static string DefaultPath => Path.Combine(ContentTables.DefaultFolder, "settings.json");

    public static GameSettings Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings {path}: cannot read ({e.Message}); using the built-in defaults");
            return new GameSettings();
        }
        return Parse(text, path);
    }

    public static GameSettings Parse(string text, string source = "settings")
    {
        var s = new GameSettings();
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Log.Error($"settings {source}: not valid JSON ({e.Message}); using the built-in defaults");
            return s;
        }
        if (root is not JsonObject obj)
        {
            Log.Error($"settings {source}: the file does not hold a JSON object; using the built-in defaults");
            return s;
        }

        var problems = new List<string>();
        var store = Section(obj, "store", problems);
        Text(store, "host", ref s.store.host, problems, IsHostName);
        Text(store, "packageId", ref s.store.packageId, problems, IsPackageId);

        var ads = Section(obj, "ads", problems);
        Text(ads, "appKey", ref s.ads.appKey, problems);
        Text(ads, "bannerAdUnitId", ref s.ads.bannerAdUnitId, problems);
        Text(ads, "interstitialAdUnitId", ref s.ads.interstitialAdUnitId, problems);
        Text(ads, "rewardedAdUnitId", ref s.ads.rewardedAdUnitId, problems);
        Text(ads, "appOpenAdUnitId", ref s.ads.appOpenAdUnitId, problems);

        var h = Section(obj, "houseAds", problems);
        var ha = s.houseAds;
        Seconds(h, "initSeconds", ref ha.initSeconds, problems);
        Seconds(h, "bannerLoadSeconds", ref ha.bannerLoadSeconds, problems);
        Seconds(h, "interstitialLoadSeconds", ref ha.interstitialLoadSeconds, problems);
        Seconds(h, "rewardedLoadSeconds", ref ha.rewardedLoadSeconds, problems);
        Seconds(h, "appOpenLoadSeconds", ref ha.appOpenLoadSeconds, problems);
        Seconds(h, "rewardedCountdownSeconds", ref ha.rewardedCountdownSeconds, problems);
        Seconds(h, "interstitialCloseAfterSeconds", ref ha.interstitialCloseAfterSeconds, problems);
        Seconds(h, "appOpenCloseAfterSeconds", ref ha.appOpenCloseAfterSeconds, problems);
        Flag(h, "bannerFill", ref ha.bannerFill, problems);
        Flag(h, "interstitialFill", ref ha.interstitialFill, problems);
        Flag(h, "rewardedFill", ref ha.rewardedFill, problems);
        Flag(h, "appOpenFill", ref ha.appOpenFill, problems);
        Flag(h, "failToShow", ref ha.failToShow, problems);
        Flag(h, "rewardAfterClose", ref ha.rewardAfterClose, problems);
        Flag(h, "impressionRevenue", ref ha.impressionRevenue, problems);

        if (problems.Count > 0)
            Log.Error($"settings {source}: {string.Join("; ", problems)}; those values stay at their defaults");
        return s;
    }

    /// <summary>The store page of the game, built only from the two checked settings.</summary>
    public string StorePageUrl => $"https://{store.host}/store/apps/details?id={Uri.EscapeDataString(store.packageId)}";

    private static JsonObject? Section(JsonObject root, string name, List<string> problems)
    {
        if (!root.TryGetPropertyValue(name, out var node) || node is null) return null;
        if (node is JsonObject o) return o;
        problems.Add($"\"{name}\" is not an object");
        return null;
    }

    private static bool Value(JsonObject? section, string key, out JsonValue? v)
    {
        v = null;
        if (section == null || !section.TryGetPropertyValue(key, out var node) || node is null) return false;
        v = node as JsonValue;
        return true;
    }

    private static void Text(JsonObject? section, string key, ref string field, List<string> problems, Func<string, bool>? valid = null)
    {
        if (!Value(section, key, out var v)) return;
        if (v != null && v.TryGetValue(out string? text) && !string.IsNullOrWhiteSpace(text) && (valid == null || valid(text)))
            field = text.Trim();
        else problems.Add($"\"{key}\" is not a usable text");
    }

    private static void Seconds(JsonObject? section, string key, ref float field, List<string> problems)
    {
        if (!Value(section, key, out var v)) return;
        if (v != null && v.TryGetValue(out double d) && double.IsFinite(d) && d >= 0 && d <= 600) field = (float)d;
        else problems.Add($"\"{key}\" is not a number of seconds between 0 and 600");
    }

    private static void Flag(JsonObject? section, string key, ref bool field, List<string> problems)
    {
        if (!Value(section, key, out var v)) return;
        if (v != null && v.TryGetValue(out bool b)) field = b;
        else problems.Add($"\"{key}\" is not true or false");
    }

    // The store address is opened by the system opener, so only plain host and package names are let through.
    private static bool IsHostName(string s) =>
        s.Length <= 253 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '.' || c == '-') && !s.StartsWith('.') && !s.StartsWith('-');

    private static bool IsPackageId(string s) =>
        s.Length <= 200 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_') && char.IsAsciiLetter(s[0]);
}
