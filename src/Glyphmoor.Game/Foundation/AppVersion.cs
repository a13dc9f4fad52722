using System.Reflection;

namespace Glyphmoor.Game;

/// <summary>
/// The game's version, stamped into every assembly at build time from the repository's tags
/// (<c>v1.2.0</c> gives 1.2.0; commits after a tag give a pre-release of the next patch), with the commit.
/// </summary>
public static class AppVersion
{
    /// <summary>"1.2.0" and the short commit ("" when the build did not know it).</summary>
    public static (string version, string commit) Parts() => parts ??= Read();

    // Read once: the settings popup is built again on every load, and the attribute never changes.
    private static (string version, string commit)? parts;

    private static (string version, string commit) Read()
    {
        var info = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(AppVersion).Assembly.GetName().Version?.ToString() ?? "0";
        int plus = info.IndexOf('+');
        if (plus < 0) return (info, "");
        var commit = info[(plus + 1)..];
        return (info[..plus], commit.Length > 10 ? commit[..10] : commit);
    }

    /// <summary>The line the settings popup shows: "version 1.2.0 (abc1234def)".</summary>
    // Compiled once, quickly: runs when objects are made, on scene loads rather than in frames (see SceneManager.LoadScene).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    public static string Line()
    {
        var (version, commit) = Parts();
        return commit.Length == 0 ? $"version {version}" : $"version {version} ({commit})";
    }
}
