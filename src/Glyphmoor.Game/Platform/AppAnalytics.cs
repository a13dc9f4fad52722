using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Glyphmoor.Game;

/// <summary>One event parameter: a text or a number.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, double Number)
{
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public AnalyticsParameter(string name, string value) : this(name, value, 0) { }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public AnalyticsParameter(string name, double value) : this(name, null, value) { }
}

/// <summary>
/// The app-analytics service: named events with parameters, handed to the run's analytics service
/// (<see cref="PlatformServices.Analytics"/>; on the desktop the event log, sink "analytics"). Parameter order is kept.
/// </summary>
public static class AppAnalytics
{
    public const string SinkName = "analytics";

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LogEvent(string name, string parameterName, string parameterValue)
        => LogEvent(name, new AnalyticsParameter(parameterName, parameterValue));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        var plain = parameters.Length == 1 && parameters[0].Text is string text ? EventParameters.OnePlainPair(parameters[0].Name, text) : null;
        PlatformServices.Current.Analytics.Send(name, plain ?? Written(parameters));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Written(AnalyticsParameter[] parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var p in parameters)
            {
                if (p.Text != null) w.WriteString(p.Name, p.Text);
                else w.WriteNumber(p.Name, double.IsFinite(p.Number) ? p.Number : 0);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
