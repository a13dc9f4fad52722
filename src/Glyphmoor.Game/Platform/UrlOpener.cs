using System.Diagnostics;
using System.Text.RegularExpressions;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Hands a web address to whatever the desktop uses to open one (browser, store app).</summary>
public interface IUrlLauncher
{
    /// <summary>Opens <paramref name="url"/>; false when the system could not be asked.</summary>
    bool Launch(Uri url);
}

/// <summary>
/// Opens our store page, and nothing else: the address is always built here from the settings file's
/// host and package identifier, checked, and handed to the system opener as one argument of an argument
/// vector (no shell ever sees it, so nothing in the settings can become a command).
/// </summary>
public static class UrlOpener
{
    public const string StorePath = "/store/apps/details";

    static UrlOpener() => AppRun.OnReset(() => { launcher = System; Opened.Clear(); });

    public static readonly IUrlLauncher System = new SystemUrlLauncher();
    private static IUrlLauncher launcher = System;

    /// <summary>The launcher in use; tests put a fake in so no browser opens.</summary>
    public static IUrlLauncher Launcher
    {
        get => launcher;
        set => launcher = value ?? System;
    }

    /// <summary>Every address handed to the launcher this run, oldest first.</summary>
    public static readonly List<Uri> Opened = new();

    // A DNS name: dot-separated labels of letters, digits and inner hyphens. No port, user, path or spaces.
    private static readonly Regex HostName = new(@"^(?=.{1,253}$)([A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?)(\.[A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?)*$", RegexOptions.CultureInvariant);

    /// <summary>https://{host}/store/apps/details?id={package}, or null (with an error line) when the host or package is unusable.</summary>
    public static Uri? StorePage(string? host, string? packageId)
    {
        if (string.IsNullOrEmpty(host) || !HostName.IsMatch(host))
        {
            Log.Error($"store page: the host '{host}' from the settings is not a plain host name; not opening it");
            return null;
        }
        if (string.IsNullOrWhiteSpace(packageId))
        {
            Log.Error("store page: no package identifier in the settings; not opening it");
            return null;
        }
        var b = new UriBuilder(Uri.UriSchemeHttps, host) { Path = StorePath, Query = "id=" + Uri.EscapeDataString(packageId) };
        return b.Uri;
    }

    /// <summary>Opens the store page of this game, read from the settings file. False when it could not.</summary>
    public static bool OpenStorePage()
    {
        var store = GameSettings.Current.store;
        var url = StorePage(store.host, store.packageId);
        if (url == null) return false;
        Opened.Add(url);
        try { return launcher.Launch(url); }
        catch (Exception e)
        {
            Log.Exception(e, "store page");
            return false;
        }
    }
}

/// <summary>Starts the platform's opener program with the address as its only argument.</summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    /// <summary>The program and its arguments for this platform (the address last).</summary>
    public static (string program, string[] args) CommandFor(Uri url)
    {
        string u = url.AbsoluteUri;
        if (OperatingSystem.IsWindows()) return ("rundll32", new[] { "url.dll,FileProtocolHandler", u });
        if (OperatingSystem.IsMacOS()) return ("open", new[] { u });
        return ("xdg-open", new[] { u });
    }

    public bool Launch(Uri url)
    {
        if (url.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error($"url opener: only https addresses are opened, not '{url}'");
            return false;
        }
        var (program, args) = CommandFor(url);
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"url opener: could not start {program} ({e.Message})");
            return false;
        }
    }
}
