using System.Text;
using System.Text.Json;
using Glyphmoor.Game;

namespace TolvaMediation;

/// <summary>Keys of the ad-mediation network, per platform.</summary>
public sealed class ironsourceConfig
{
    public string ironsource_key_android = "";
    public string ironsource_key_ios = "";

    public ironsourceConfig clone() => new() { ironsource_key_android = ironsource_key_android, ironsource_key_ios = ironsource_key_ios };
}

/// <summary>Keys of the second mediation network.</summary>
public sealed class maxConfig
{
    public string MaxSdkKey = "";
    public string InterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";
    public string RewardedInterstitialAdUnitId = "";
    public string BannerAdUnitId = "";
    public string MRecAdUnitId = "";

    public maxConfig clone() => new()
    {
        MaxSdkKey = MaxSdkKey,
        InterstitialAdUnitId = InterstitialAdUnitId,
        RewardedAdUnitId = RewardedAdUnitId,
        RewardedInterstitialAdUnitId = RewardedInterstitialAdUnitId,
        BannerAdUnitId = BannerAdUnitId,
        MRecAdUnitId = MRecAdUnitId,
    };
}

/// <summary>The whole file.</summary>
public sealed class config
{
    public string fmediationVersion = "v2.6";
    public bool enableLogData4Game;
    public ironsourceConfig ironsource = new();
    public maxConfig max = new();
}

/// <summary>
/// The mediation layer's project settings: one line of JSON in a text file under the project folder, read
/// on demand and written back whole after every change. Build tooling reads and sets it; the running game
/// does not (the adapter takes its key from the game's settings file).
/// </summary>
public static class TolvaMediation_Config
{
    public const string configPath = "Assets/1TolvaMediationSDK/Resources/tolva_mediation_config.txt";

    static TolvaMediation_Config() => AppRun.OnReset(() => { _config = null; projectFolder = null; });

    private static config? _config;

    /// <summary>The folder <see cref="configPath"/> is relative to; the working folder unless set (tests, tools).</summary>
    public static string? projectFolder;

    public static string FullPath => Path.GetFullPath(Path.Combine(projectFolder ?? Environment.CurrentDirectory, configPath));


    /// <summary>The cached record, without reading (tests).</summary>
    public static config? Cached => _config;

    public static config ValidateConfig() => ReadConfig();

    public static ironsourceConfig GetIronsourceConfig() => Loaded().ironsource.clone();

    public static maxConfig GetMaxConfig() => Loaded().max.clone();

    public static string GetIronsourceVersion() => PlatformServices.Ads.Version;

    public static void SetLogData4Game(bool enable) { Loaded().enableLogData4Game = enable; WriteConfig(); }

    public static void SetIronsourceConfig(ironsourceConfig ironsource) { Loaded().ironsource = ironsource; WriteConfig(); }

    public static void SetMaxConfig(maxConfig max) { Loaded().max = max; WriteConfig(); }

    public static void SetSdkVersion(string version) { Loaded().fmediationVersion = version; WriteConfig(); }

    public static void ConfigIronsource(string ironsource_key_android, string ironsource_key_ios)
    {
        var c = Loaded();
        c.ironsource.ironsource_key_android = ironsource_key_android;
        c.ironsource.ironsource_key_ios = ironsource_key_ios;
        WriteConfig();
    }

    public static void ConfigMAX(string MaxSdkKey, string InterstitialAdUnitId, string RewardedAdUnitId, string RewardedInterstitialAdUnitId, string BannerAdUnitId, string MRecAdUnitId)
    {
        var m = Loaded().max;
        m.MaxSdkKey = MaxSdkKey;
        m.InterstitialAdUnitId = InterstitialAdUnitId;
        m.RewardedAdUnitId = RewardedAdUnitId;
        m.RewardedInterstitialAdUnitId = RewardedInterstitialAdUnitId;
        m.BannerAdUnitId = BannerAdUnitId;
        m.MRecAdUnitId = MRecAdUnitId;
        WriteConfig();
    }

    private static config Loaded() => _config ?? ReadConfig();

    /// <summary>
    /// Reads the file. A missing file or bad text throws to the caller and leaves the cache as it was; an
    /// empty file becomes the defaults, which are written back.
    /// </summary>
    private static config ReadConfig()
    {
        string text;
        using (var stream = new FileStream(FullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(stream, Encoding.UTF8))
            text = reader.ReadToEnd();
        bool fresh = string.IsNullOrWhiteSpace(text);
        var parsed = fresh ? new config() : JsonSerializer.Deserialize(text, GameJson.MediationConfig) ?? throw new JsonException("the file holds null, not a configuration");
        parsed.ironsource ??= new ironsourceConfig();
        parsed.max ??= new maxConfig();
        _config = parsed;
        if (fresh) WriteConfig();
        return _config;
    }

    /// <summary>Writes the whole record as one line. Through a side file and a rename, so a failed write never leaves half a file.</summary>
    private static void WriteConfig()
    {
        if (_config == null) return;
        var path = FullPath;
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(_config, GameJson.MediationConfig) + "\n", new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static string ToJson(config c) => JsonSerializer.Serialize(c, GameJson.MediationConfig);
}
