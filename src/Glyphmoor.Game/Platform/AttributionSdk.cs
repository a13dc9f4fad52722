using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The attribution service's name for the mediation layer that served an impression.</summary>
public enum MediationNetwork { Custom = 0, IronSource = 1 }

/// <summary>
/// The attribution analytics service: in-app events with a text map, and ad-revenue reports once its revenue
/// module is started. Everything it is sent goes to the run's attribution service
/// (<see cref="PlatformServices.Attribution"/>; on the desktop the event log, sink "attribution").
/// </summary>
public static class AttributionSdk
{
    public const string SinkName = "attribution";
    public const string RevenueEventName = "ad_revenue";

    static AttributionSdk() => AppRun.OnReset(() => { Stopped = false; RevenueStarted = false; });

    /// <summary>A stopped service takes no events (the player opted out of tracking).</summary>
    public static bool Stopped { get; set; }
    public static bool RevenueStarted { get; private set; }

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool isStopped() => Stopped;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SendEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        if (Stopped) return;
        string? plain = null;
        if (values.Count == 1)
            foreach (var (key, value) in values) plain = EventParameters.OnePlainPair(key, value);
        PlatformServices.Current.Attribution.Send(eventName, plain ?? Serialized(values));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Serialized(IReadOnlyDictionary<string, string> values) => JsonSerializer.Serialize(values, GameJson.Parameters);

    public static void StartAdRevenue()
    {
        RevenueStarted = true;
        Log.Debug("attribution: ad revenue module started");
    }

    public static void LogAdRevenue(string monetizationNetwork, MediationNetwork mediationNetwork, double revenue, string currency, IReadOnlyDictionary<string, string>? extra)
    {
        if (!RevenueStarted) { Log.Debug("attribution: revenue report dropped, the revenue module is not started"); return; }
        if (Stopped) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("monetization_network", monetizationNetwork);
            w.WriteString("mediation_network", mediationNetwork.ToString());
            w.WriteNumber("revenue", double.IsFinite(revenue) ? revenue : 0);
            w.WriteString("currency", currency);
            w.WritePropertyName("extra");
            w.WriteStartObject();
            if (extra != null) foreach (var (k, v) in extra) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        PlatformServices.Current.Attribution.Send(RevenueEventName, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    internal static string Invariant(double d) => d.ToString(CultureInfo.InvariantCulture);
}
