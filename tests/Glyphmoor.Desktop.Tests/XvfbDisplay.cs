using System.Diagnostics;
using System.Net.Sockets;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// A display for window tests: the one in $DISPLAY, or a private Xvfb started for the test run.
/// When neither exists, <see cref="SkipReason"/> says why, and <see cref="Require"/> reports the window test
/// skipped (or failed, where window tests are required: see <see cref="WindowTest"/>).
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private Process? xvfb;
    private int number;

    public string? Display { get; }
    public string? SkipReason { get; }

    /// <summary>The display for a <see cref="WindowFactAttribute"/> test; skips the test when there is none.</summary>
    public string Require()
    {
        if (Display == null) WindowTest.Skip(SkipReason ?? "no display");
        return Display;
    }

    public XvfbDisplay() : this(true) { }

    /// <summary>A private Xvfb started with these extra server options (e.g. "-extension", "GLX"), never the desktop's display.</summary>
    public static XvfbDisplay Private(params string[] serverOptions) => new(false, serverOptions);

    private XvfbDisplay(bool useExisting, params string[] serverOptions)
    {
        var existing = useExisting ? Environment.GetEnvironmentVariable("DISPLAY") : null;
        if (!string.IsNullOrEmpty(existing))
        {
            // A display that is named but gone (a stopped server, a closed forwarding) skips the window
            // tests with that reason; every game started on it would only end with exit 1.
            if (Reachable(existing)) Display = existing;
            else SkipReason = $"DISPLAY={existing} cannot be reached";
            return;
        }
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (exe == null) { SkipReason = "no DISPLAY and no Xvfb installed"; return; }
        for (int n = 90 + Environment.ProcessId % 50; n < 200; n++)
        {
            // A lock left behind by a server that is gone does not hold the number: Xvfb clears it itself.
            if (InUse(n)) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x2000x24", "-nolisten", "tcp" }.Concat(serverOptions)) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p == null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            if (WaitForSocket(n, p, TimeSpan.FromSeconds(10))) { xvfb = p; number = n; Display = $":{n}"; return; }
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        SkipReason = "Xvfb did not start";
    }

    /// <summary>Whether an X server answers at this display name (":N", "unix:N", "host:N", each maybe ".S").</summary>
    internal static bool Reachable(string name)
    {
        int colon = name.LastIndexOf(':');
        if (colon < 0) return false;
        var host = name[..colon];
        var rest = name[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], out int n) || n < 0) return false;
        try
        {
            if (host is "" or "unix")
            {
                // The socket file, or the same name in the abstract namespace that Linux servers also open.
                foreach (var path in new[] { $"/tmp/.X11-unix/X{n}", $"\0/tmp/.X11-unix/X{n}" })
                {
                    try
                    {
                        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                        s.Connect(new UnixDomainSocketEndPoint(path));
                        return true;
                    }
                    catch (SocketException) { }
                }
                return false;
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException) { return false; }
    }

    private static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            var text = File.ReadAllText(lockFile).Trim();
            if (!int.TryParse(text, out int pid) || pid <= 0) return true;
            try { using var owner = Process.GetProcessById(pid); return !owner.HasExited; }
            catch (ArgumentException) { return false; }
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    private static bool WaitForSocket(int n, Process p, TimeSpan timeout)
    {
        var path = $"/tmp/.X11-unix/X{n}";
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (p.HasExited) return false;
            if (File.Exists(path))
            {
                try
                {
                    using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    s.Connect(new UnixDomainSocketEndPoint(path));
                    return true;
                }
                catch (SocketException) { }
            }
            Thread.Sleep(50);
        }
        return false;
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        try { if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
        // Killed outright, the server leaves its lock and socket behind; they are ours to clear, or every
        // run would use up one more display number.
        foreach (var f in new[] { $"/tmp/.X{number}-lock", $"/tmp/.X11-unix/X{number}" })
        {
            try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
