using System.Diagnostics;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// A private PulseAudio server with one null sink, so the game has an audio output on a machine without a
/// sound card and a test can record what it plays (the sink's monitor, through <c>parec</c>). When the
/// server or the recorder is not installed, <see cref="Require"/> reports the test skipped with the reason
/// (failed where window tests are required, as in CI).
/// </summary>
public sealed class PulseSink : IDisposable
{
    public const int Rate = 44100;
    private const string SinkName = "glyphmoor_cap";

    private Process? server;
    private readonly string? runtimeDir;

    public string? SkipReason { get; }
    public bool Available => SkipReason == null;

    public PulseSink()
    {
        var pulse = Which("pulseaudio");
        var parec = Which("parec");
        if (pulse == null) { SkipReason = "PulseAudio is not installed (apt-get install pulseaudio)"; return; }
        if (parec == null) { SkipReason = "parec is not installed (apt-get install pulseaudio-utils)"; return; }
        runtimeDir = Path.Combine(Path.GetTempPath(), "glyphmoor-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(runtimeDir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var psi = new ProcessStartInfo(pulse) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--log-target=stderr",
                     $"--load=module-null-sink sink_name={SinkName} rate={Rate}", "--load=module-native-protocol-unix" })
            psi.ArgumentList.Add(a);
        SetEnvironment(psi);
        var p = Process.Start(psi);
        if (p == null) { SkipReason = "PulseAudio did not start"; return; }
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var socket = Path.Combine(runtimeDir, "pulse", "native");
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists(socket)) Thread.Sleep(50);
        // The socket appears a moment before the modules are loaded; give it that moment.
        Thread.Sleep(300);
        if (p.HasExited || !File.Exists(socket)) { SkipReason = "PulseAudio did not start (no socket in its runtime folder)"; p.Dispose(); return; }
        server = p;
    }

    /// <summary>Points a process at this server: it gets the server's runtime folder and socket.</summary>
    public void SetEnvironment(ProcessStartInfo psi)
    {
        if (runtimeDir == null) return;
        psi.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(runtimeDir, "pulse", "native");
        psi.Environment["PULSE_SINK"] = SinkName;
    }

    public void Require()
    {
        if (SkipReason != null) WindowTest.Skip(SkipReason);
    }

    /// <summary>Starts recording the sink's monitor: mono 16-bit at <see cref="Rate"/>.</summary>
    public Recording Record() => new(this);

    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (server != null)
        {
            try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } } catch (InvalidOperationException) { }
            server.Dispose();
            server = null;
        }
        if (runtimeDir != null) try { Directory.Delete(runtimeDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The monitor being recorded. Each read is stamped with the wall clock, so a sample's position maps to
    /// the time it was played (within the recorder's own latency, a few ms) and can be set against the
    /// game's log.
    /// </summary>
    public sealed class Recording : IDisposable
    {
        private readonly Process parec;
        private readonly MemoryStream bytes = new();
        private readonly Thread reader;
        private DateTime start = DateTime.MaxValue;

        internal Recording(PulseSink sink)
        {
            var psi = new ProcessStartInfo(Which("parec")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-d", SinkName + ".monitor", "--format=s16le", "--channels=1", $"--rate={Rate}", "--latency-msec=10", "--raw" })
                psi.ArgumentList.Add(a);
            sink.SetEnvironment(psi);
            parec = Process.Start(psi) ?? throw new InvalidOperationException("parec did not start");
            parec.ErrorDataReceived += (_, _) => { };
            parec.BeginErrorReadLine();
            reader = new Thread(Read) { IsBackground = true };
            reader.Start();
        }

        private void Read()
        {
            var buffer = new byte[4096];
            var s = parec.StandardOutput.BaseStream;
            long total = 0;
            while (true)
            {
                int n;
                try { n = s.Read(buffer, 0, buffer.Length); } catch (IOException) { break; } catch (ObjectDisposedException) { break; }
                if (n <= 0) break;
                var now = DateTime.UtcNow;
                lock (bytes)
                {
                    bytes.Write(buffer, 0, n);
                    total += n;
                    // The earliest start this read allows: the least delayed read gives the truest mapping.
                    var candidate = now - TimeSpan.FromSeconds(total / 2.0 / Rate);
                    if (candidate < start) start = candidate;
                }
            }
        }

        /// <summary>Stops and returns what was heard.</summary>
        public SoundTrace Stop()
        {
            try { if (!parec.HasExited) parec.Kill(); } catch (InvalidOperationException) { }
            reader.Join(5000);
            return Snapshot();
        }

        /// <summary>What has been heard so far; the recording goes on.</summary>
        public SoundTrace Snapshot()
        {
            lock (bytes)
            {
                var raw = bytes.ToArray();
                var samples = new short[raw.Length / 2];
                Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
                return new SoundTrace(samples, Rate, start == DateTime.MaxValue ? DateTime.UtcNow : start);
            }
        }

        public void Dispose()
        {
            try { if (!parec.HasExited) parec.Kill(); } catch (InvalidOperationException) { }
            parec.Dispose();
        }
    }
}
