using System.Diagnostics;
using System.Text;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Host;

/// <summary>
/// The desktop notification service of this machine: the freedesktop notification service over the session
/// bus on Linux (through gdbus; with no session bus the call fails and nothing shows), a toast on Windows,
/// the notification centre on macOS; nothing where none of them can be reached. Each is started as a program with an argument vector, never through a shell, and the
/// title and text travel as data, never as code.
/// </summary>
public static class SystemNotifiers
{
    public static ISystemNotifier ForThisMachine()
    {
        if (OperatingSystem.IsWindows()) return new WindowsToastNotifier();
        if (OperatingSystem.IsMacOS()) return Find("osascript") is { } osa ? new MacNotifier(osa) : NoSystemNotifier.Instance;
        return Find("gdbus") is { } gdbus ? new FreedesktopNotifier(gdbus) : NoSystemNotifier.Instance;
    }

    /// <summary>A program on the PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Starts the program without waiting for it (a notification must not hold up a frame); false when it would not start.</summary>
    internal static bool Launch(ProcessStartInfo psi)
    {
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = false;
        try
        {
            var p = Process.Start(psi);
            if (p == null) return false;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Log.Debug("notification: " + e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => p.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Debug($"notification service not reachable: {e.Message}");
            return false;
        }
    }
}

/// <summary>The freedesktop notification service (org.freedesktop.Notifications), called through gdbus.</summary>
public sealed class FreedesktopNotifier : ISystemNotifier
{
    private readonly string gdbus;

    public FreedesktopNotifier(string gdbus) => this.gdbus = gdbus;

    /// <summary>The argument vector of one Notify call: app name, replaces-id, icon, summary, body, actions, hints, timeout.</summary>
    public IReadOnlyList<string> Arguments(string title, string text) => new[]
    {
        "call", "--session", "--dest", "org.freedesktop.Notifications", "--object-path", "/org/freedesktop/Notifications",
        "--method", "org.freedesktop.Notifications.Notify",
        Quoted("Glyphmoor"), "uint32 0", Quoted(""), Quoted(title), Quoted(text), "@as []", "@a{sv} {}", "int32 -1",
    };

    public bool Show(string title, string text)
    {
        var psi = new ProcessStartInfo(gdbus);
        foreach (var a in Arguments(title, text)) psi.ArgumentList.Add(a);
        return SystemNotifiers.Launch(psi);
    }

    /// <summary>
    /// A string in gdbus's value syntax: quoted, with every quote, backslash and control character escaped, so
    /// the text is read as one string value whatever it holds.
    /// </summary>
    public static string Quoted(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c)) sb.Append($"\\u{(int)c:x4}");
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}

/// <summary>A Windows toast through PowerShell's runtime classes; the title and text reach the script as environment values.</summary>
public sealed class WindowsToastNotifier : ISystemNotifier
{
    private const string Script =
        "$t=[Windows.UI.Notifications.ToastNotificationManager,Windows.UI.Notifications,ContentType=WindowsRuntime];" +
        "$x=[Windows.UI.Notifications.ToastNotificationManager]::GetTemplateContent([Windows.UI.Notifications.ToastTemplateType]::ToastText02);" +
        "$n=$x.GetElementsByTagName('text');$n.Item(0).AppendChild($x.CreateTextNode($env:GLYPHMOOR_NOTE_TITLE))|Out-Null;" +
        "$n.Item(1).AppendChild($x.CreateTextNode($env:GLYPHMOOR_NOTE_TEXT))|Out-Null;" +
        "[Windows.UI.Notifications.ToastNotificationManager]::CreateToastNotifier('Glyphmoor').Show([Windows.UI.Notifications.ToastNotification]::new($x))";

    public bool Show(string title, string text)
    {
        var psi = new ProcessStartInfo("powershell.exe") { CreateNoWindow = true };
        foreach (var a in new[] { "-NoProfile", "-NonInteractive", "-EncodedCommand", Convert.ToBase64String(Encoding.Unicode.GetBytes(Script)) }) psi.ArgumentList.Add(a);
        psi.Environment["GLYPHMOOR_NOTE_TITLE"] = title;
        psi.Environment["GLYPHMOOR_NOTE_TEXT"] = text;
        return SystemNotifiers.Launch(psi);
    }
}

/// <summary>The macOS notification centre through osascript; the title and text are the script's arguments.</summary>
public sealed class MacNotifier : ISystemNotifier
{
    private readonly string osascript;

    public MacNotifier(string osascript) => this.osascript = osascript;

    public bool Show(string title, string text)
    {
        var psi = new ProcessStartInfo(osascript);
        foreach (var a in new[] { "-e", "on run argv", "-e", "display notification (item 2 of argv) with title (item 1 of argv)", "-e", "end run", title, text })
            psi.ArgumentList.Add(a);
        return SystemNotifiers.Launch(psi);
    }
}
