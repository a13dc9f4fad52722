using System.Buffers.Binary;
using System.IO.Compression;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Writes an animated PNG from RGB frames of one size. The first frame is stored whole; every later one
/// only where it differs from the frame before (the rest left clear and drawn over the last picture), so
/// the still sky, ground and HUD cost next to nothing. A frame equal to the one before only lengthens it.
/// Viewers without animation show the first frame.
/// </summary>
public sealed class ApngWriter
{
    private readonly int width, height, ticksPerSecond;
    private readonly List<(byte[] rgb, int ticks)> frames = new();

    /// <summary>A writer of frames of one size whose lengths are counted in 1/<paramref name="ticksPerSecond"/> s (hundredths unless told).</summary>
    public ApngWriter(int width, int height, int ticksPerSecond = 100)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a frame needs a size");
        if (ticksPerSecond <= 0 || ticksPerSecond > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(ticksPerSecond));
        this.width = width;
        this.height = height;
        this.ticksPerSecond = ticksPerSecond;
    }

    public int FrameCount => frames.Count;

    /// <summary>Adds a frame of <c>width × height × 3</c> bytes (rows top to bottom) shown for <paramref name="ticks"/>.</summary>
    public void Add(byte[] rgb, int ticks)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException($"a frame is {width * height * 3} bytes, not {rgb.Length}", nameof(rgb));
        if (frames.Count > 0 && frames[^1].rgb.AsSpan().SequenceEqual(rgb))
        {
            frames[^1] = (frames[^1].rgb, frames[^1].ticks + ticks);
            return;
        }
        frames.Add((rgb, ticks));
    }

    public void Write(Stream to)
    {
        if (frames.Count == 0) throw new InvalidOperationException("no frames to write");
        to.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(to, "IHDR", ihdr);
        var actl = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(actl, frames.Count);
        Chunk(to, "acTL", actl); // plays forever
        int sequence = 0;
        for (int f = 0; f < frames.Count; f++)
        {
            var fctl = new byte[26];
            BinaryPrimitives.WriteInt32BigEndian(fctl, sequence++);
            BinaryPrimitives.WriteInt32BigEndian(fctl.AsSpan(4), width);
            BinaryPrimitives.WriteInt32BigEndian(fctl.AsSpan(8), height);
            BinaryPrimitives.WriteUInt16BigEndian(fctl.AsSpan(20), (ushort)Math.Clamp(frames[f].ticks, 1, ushort.MaxValue));
            BinaryPrimitives.WriteUInt16BigEndian(fctl.AsSpan(22), (ushort)ticksPerSecond);
            fctl[24] = 0; // leave the frame as it is for the next one
            fctl[25] = (byte)(f == 0 ? 0 : 1); // later frames are drawn over it
            Chunk(to, "fcTL", fctl);
            var data = Compress(frames[f].rgb, f == 0 ? null : frames[f - 1].rgb);
            if (f == 0) Chunk(to, "IDAT", data);
            else
            {
                var fdat = new byte[data.Length + 4];
                BinaryPrimitives.WriteInt32BigEndian(fdat, sequence++);
                data.CopyTo(fdat, 4);
                Chunk(to, "fdAT", fdat);
            }
        }
        Chunk(to, "IEND", Array.Empty<byte>());
    }

    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var f = File.Create(path);
        Write(f);
    }

    /// <summary>The frame as RGBA, clear wherever it equals <paramref name="before"/>, rows filtered by "up".</summary>
    private byte[] Compress(byte[] rgb, byte[]? before)
    {
        int stride = width * 4;
        var rgba = new byte[stride * height];
        for (int p = 0, q = 0; p < rgb.Length; p += 3, q += 4)
        {
            if (before != null && rgb[p] == before[p] && rgb[p + 1] == before[p + 1] && rgb[p + 2] == before[p + 2]) continue;
            rgba[q] = rgb[p]; rgba[q + 1] = rgb[p + 1]; rgba[q + 2] = rgb[p + 2]; rgba[q + 3] = 255;
        }
        var filtered = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1), s = y * stride;
            filtered[o] = 2; // up
            for (int i = 0; i < stride; i++)
                filtered[o + 1 + i] = (byte)(rgba[s + i] - (y > 0 ? rgba[s - stride + i] : 0));
        }
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(filtered);
        return ms.ToArray();
    }

    private static void Chunk(Stream to, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        to.Write(head);
        to.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        to.Write(tail);
    }

    /// <summary>The PNG chunk checksum (the common CRC-32, reflected, polynomial 0xEDB88320).</summary>
    internal static class Crc32
    {
        private static readonly uint[] table = Enumerable.Range(0, 256).Select(n =>
        {
            uint c = (uint)n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
