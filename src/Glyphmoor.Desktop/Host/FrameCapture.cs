using Glyphmoor.Desktop.Cli;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Raylib_cs;

namespace Glyphmoor.Desktop.Host;

/// <summary>
/// Records the window's own frames into short animated PNGs: from each request's start on the run clock,
/// a frame every 1/<see cref="Fps"/> s for the requested seconds, at half the window's size, then the file
/// is written. Several requests may follow each other.
/// </summary>
public sealed class FrameCapture
{
    public const int Fps = 12;
    public const float Scale = 0.5f;

    private readonly Queue<CaptureRequest> pending;
    private CaptureRequest? current;
    private ApngWriter? writer;
    private double nextAt;

    public FrameCapture(IEnumerable<CaptureRequest> requests) => pending = new Queue<CaptureRequest>(requests.OrderBy(r => r.FromSeconds));

    public bool Idle => current == null && pending.Count == 0;

    /// <summary>Called with the frame drawn (before the buffers swap) and the run clock.</summary>
    public void Offer(double clock)
    {
        if (current == null)
        {
            if (pending.Count == 0 || pending.Peek().FromSeconds > clock + 1e-9) return;
            current = pending.Dequeue();
            writer = null;
            nextAt = current.Value.FromSeconds;
        }
        var req = current.Value;
        // The frame at the very end would start a twelfth past the capture's length.
        if (clock + 1e-9 >= nextAt && nextAt < req.FromSeconds + req.Seconds - 1e-9)
        {
            Grab();
            nextAt += 1.0 / Fps;
        }
        if (clock + 1e-9 >= req.FromSeconds + req.Seconds) Finish();
    }

    /// <summary>Writes what was recorded of a capture cut short (the window closed first).</summary>
    public void Flush()
    {
        if (current != null) Finish();
    }

    private unsafe void Grab()
    {
        var img = GlFrame.ReadScreen();
        try
        {
            int w = Math.Max(1, (int)(img.Width * Scale)), h = Math.Max(1, (int)(img.Height * Scale));
            Raylib.ImageResize(ref img, w, h);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            var rgb = new byte[w * h * 3];
            new ReadOnlySpan<byte>(img.Data, rgb.Length).CopyTo(rgb);
            // Frame lengths in twelfths of a second: in hundredths a frame was 8/100 s, and a capture played 4 % fast.
            writer ??= new ApngWriter(w, h, Fps);
            // A resized window mid-capture changes the size: the frames of the new size are left out.
            try { writer.Add(rgb, 1); }
            catch (ArgumentException) { }
        }
        finally { Raylib.UnloadImage(img); }
    }

    private void Finish()
    {
        var path = current!.Value.Path;
        current = null;
        if (writer == null || writer.FrameCount == 0) { Log.Error($"capture {path}: no frames were recorded"); return; }
        try
        {
            writer.Write(path);
            Log.Debug($"capture saved: {path} ({writer.FrameCount} frames)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"capture could not be written: {path}: {e.Message}");
        }
        writer = null;
    }
}
