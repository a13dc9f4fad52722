/*
 * Parses the key=value assignments into a list and, only when all of them pass, reads the
 * configuration file and sets the values one by one through TolvaMediation_Config, whose setters
 * each write the whole file again. The resulting record is then printed, path first and then a
 * line per key, so a call without assignments simply shows the settings. Keys, Apply and Read have
 * to agree: a name added to Keys needs a case in both methods.
 */
using System.Text.Json;
using TolvaMediation;

namespace Glyphmoor.Game;

/// <summary>
/// The <c>glyphmoor-tools mediation-config</c> verb for build tooling: shows the mediation configuration file, or
/// sets values in it given as <c>key=value</c> (keys as printed, e.g. <c>max.BannerAdUnitId=abc</c>).
/// Every assignment is checked before anything is written.
/// </summary>
public static class MediationConfigCommand
{
    /// <summary>
    /// Names accepted in assignments, matched by exact case; their order is also the order of the
    /// printed lines.
    /// </summary>
    public static readonly IReadOnlyList<string> Keys = new[]
    {
        "fmediationVersion", "enableLogData4Game",
        "ironsource.ironsource_key_android", "ironsource.ironsource_key_ios",
        "max.MaxSdkKey", "max.InterstitialAdUnitId", "max.RewardedAdUnitId", "max.RewardedInterstitialAdUnitId", "max.BannerAdUnitId", "max.MRecAdUnitId",
    };

    /// <summary>Returns the exit code: 0 done, 1 the file could not be read or written, 2 a bad assignment.</summary>
    public static int Run(TextWriter output, TextWriter error, IReadOnlyList<string> assignments)
    {
        var changes = new List<(string key, string value)>();
        foreach (var a in assignments)
        {
            // Splits at the first '=', so max.MaxSdkKey=a=b gives the value a=b. With no '=' or
            // one at the very start the key becomes empty, which Keys does not hold, and the
            // assignment is refused.
            int eq = a.IndexOf('=');
            var key = eq > 0 ? a[..eq].Trim() : "";
            if (!Keys.Contains(key))
            {
                error.WriteLine($"mediation-config: '{a}' is not key=value with a known key ({string.Join(", ", Keys)})");
                return 2;
            }
            // Unlike the key, the value is not trimmed; nothing after the '=' gives an empty
            // string, which clears a text setting.
            var value = a[(eq + 1)..];
            if (key == "enableLogData4Game" && value is not ("true" or "false"))
            {
                error.WriteLine("mediation-config: enableLogData4Game must be true or false");
                return 2;
            }
            // Kept in the order given, so when a key comes twice the later value wins.
            changes.Add((key, value));
        }

        config c;
        try
        {
            // Reads the file anew even if a record is cached; a missing file throws here and ends
            // in exit code 1.
            c = TolvaMediation_Config.ValidateConfig();
            foreach (var (key, value) in changes) Apply(key, value);
            c = TolvaMediation_Config.Cached ?? c;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            error.WriteLine($"mediation-config: {TolvaMediation_Config.FullPath}: {e.Message}");
            return 1;
        }

        output.WriteLine(TolvaMediation_Config.FullPath);
        foreach (var key in Keys) output.WriteLine($"{key} = {Read(c, key)}");
        return 0;
    }

    private static void Apply(string key, string value)
    {
        switch (key)
        {
            case "fmediationVersion": TolvaMediation_Config.SetSdkVersion(value); break;
            case "enableLogData4Game": TolvaMediation_Config.SetLogData4Game(value == "true"); break;
            // ConfigIronsource sets both platform keys at once, so the other one is read first and
            // passed back unchanged.
            case "ironsource.ironsource_key_android": { var i = TolvaMediation_Config.GetIronsourceConfig(); TolvaMediation_Config.ConfigIronsource(value, i.ironsource_key_ios); break; }
            case "ironsource.ironsource_key_ios": { var i = TolvaMediation_Config.GetIronsourceConfig(); TolvaMediation_Config.ConfigIronsource(i.ironsource_key_android, value); break; }
            default:
            {
                // This is a copy, so the edit reaches the cached record and the file only through
                // SetMaxConfig below.
                var m = TolvaMediation_Config.GetMaxConfig();
                switch (key)
                {
                    case "max.MaxSdkKey": m.MaxSdkKey = value; break;
                    case "max.InterstitialAdUnitId": m.InterstitialAdUnitId = value; break;
                    case "max.RewardedAdUnitId": m.RewardedAdUnitId = value; break;
                    case "max.RewardedInterstitialAdUnitId": m.RewardedInterstitialAdUnitId = value; break;
                    case "max.BannerAdUnitId": m.BannerAdUnitId = value; break;
                    case "max.MRecAdUnitId": m.MRecAdUnitId = value; break;
                }
                TolvaMediation_Config.SetMaxConfig(m);
                break;
            }
        }
    }

    /// <summary>
    /// The last arm catches whatever the others do not name, so a new key without its own arm would
    /// print the MRec unit's value.
    /// </summary>
    private static string Read(config c, string key) => key switch
    {
        "fmediationVersion" => c.fmediationVersion,
        "enableLogData4Game" => c.enableLogData4Game ? "true" : "false",
        "ironsource.ironsource_key_android" => c.ironsource.ironsource_key_android,
        "ironsource.ironsource_key_ios" => c.ironsource.ironsource_key_ios,
        "max.MaxSdkKey" => c.max.MaxSdkKey,
        "max.InterstitialAdUnitId" => c.max.InterstitialAdUnitId,
        "max.RewardedAdUnitId" => c.max.RewardedAdUnitId,
        "max.RewardedInterstitialAdUnitId" => c.max.RewardedInterstitialAdUnitId,
        "max.BannerAdUnitId" => c.max.BannerAdUnitId,
        _ => c.max.MRecAdUnitId,
    };
}
