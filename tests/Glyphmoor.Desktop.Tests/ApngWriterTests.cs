/*
 * Runs ApngWriter on tiny generated pictures and checks the animated PNG it produces. Frame builds
 * the RGB input, the writer takes pictures through Add and emits the file in Write, and Decode
 * parses the bytes back into composited pictures plus one delay per frame. The decoder understands
 * just the chunk layout, row filter and blending these tests expect, so a change in how the writer
 * encodes may need a matching change there.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Glyphmoor.Desktop.Render;

namespace Glyphmoor.Desktop.Tests;

/// <summary>The animated capture's file: read back by a small decoder, every frame is the picture it was given.</summary>
public sealed class ApngWriterTests
{
    /// <summary>
    /// A picture is 7 * 5 * 3 = 105 bytes of RGB, which is why five bytes are refused below.
    /// </summary>
    private const int W = 7, H = 5;

    /// <summary>
    /// The seed touches only pixels picked by the predicate, so equal arguments give byte-equal
    /// pictures. With seed 1, pixel (3, 2) turns from (13, 22, 30) into (43, 199, 1).
    /// </summary>
    private static byte[] Frame(int seed, Func<int, int, bool> changed)
    {
        var rgb = new byte[W * H * 3];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 3;
                bool c = changed(x, y);
                rgb[i] = (byte)(c ? seed * 40 + x : 10 + x);
                rgb[i + 1] = (byte)(c ? 200 - seed : 20 + y);
                rgb[i + 2] = (byte)(c ? seed : 30);
            }
        return rgb;
    }

    [Fact]
    public void Frames_read_back_as_given_with_repeats_folded_into_longer_frames()
    {
        var frames = new[]
        {
            Frame(0, (_, _) => false),
            Frame(1, (x, y) => x == 3 && y == 2),
            Frame(1, (x, y) => x == 3 && y == 2),       // the same again: one frame shown twice as long
            Frame(2, (x, y) => x < 2),
            Frame(3, (_, _) => true),
        };
        var w = new ApngWriter(W, H);
        foreach (var f in frames) w.Add(f, 8);
        using var ms = new MemoryStream();
        w.Write(ms);

        var (pictures, delays) = Decode(ms.ToArray());
        Assert.Equal(4, pictures.Count);
        // The repeated picture adds its 8 ticks to the frame before it, hence 16.
        Assert.Equal(new[] { 8, 16, 8, 8 }, delays);
        var expected = new[] { frames[0], frames[1], frames[3], frames[4] };
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], pictures[i]);
    }

    [Fact]
    public void Frames_counted_in_twelfths_play_for_exactly_their_seconds()
    {
        // The capture's rate: 36 frames of 1/12 s are 3 s (in hundredths each was 8/100 s, 2.88 s in all).
        var w = new ApngWriter(W, H, ticksPerSecond: 12);
        // The changed column moves on every step, so no picture equals the one before it.
        for (int i = 0; i < 36; i++) w.Add(Frame(i % 5, (x, _) => x == i % W), 1);
        using var ms = new MemoryStream();
        w.Write(ms);
        var dens = new List<int>();
        var (_, delays) = Decode(ms.ToArray(), dens);
        Assert.All(dens, d => Assert.Equal(12, d));
        Assert.Equal(3.0, delays.Zip(dens, (n, d) => (double)n / d).Sum(), 6);
    }

    [Fact]
    public void A_frame_of_the_wrong_size_is_refused_and_an_empty_capture_writes_nothing()
    {
        var w = new ApngWriter(W, H);
        Assert.Throws<ArgumentException>(() => w.Add(new byte[5], 8));
        Assert.Throws<InvalidOperationException>(() => w.Write(new MemoryStream()));
    }

    /// <summary>Composites the frames as a viewer does: each drawn over the last, clear pixels leaving it be.</summary>
    private static (List<byte[]> rgb, List<int> delays) Decode(byte[] file) => Decode(file, new List<int>());

    private static (List<byte[]> rgb, List<int> delays) Decode(byte[] file, List<int> denominators)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        var canvas = new byte[W * H * 4];
        var pictures = new List<byte[]>();
        var delays = new List<int>();
        int at = 8;
        bool blend = false;
        while (at < file.Length)
        {
            // A chunk is a four-byte length, a four-byte type, n data bytes and a four-byte CRC,
            // so the next one starts 12 + n further on.
            int n = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, n).ToArray();
            at += 12 + n;
            if (type == "fcTL")
            {
                delays.Add(BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(20)));
                denominators.Add(BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(22)));
                // The control chunk precedes its picture data, so this flag holds for the data
                // chunk that follows.
                blend = data[25] == 1;
            }
            if (type is not ("IDAT" or "fdAT")) continue;
            // An fdAT chunk puts a four-byte sequence number before the compressed data; IDAT does
            // not.
            var z = type == "fdAT" ? data[4..] : data;
            // Each data chunk is inflated by itself, so a frame's whole zlib stream must sit in
            // one chunk.
            using var inflate = new ZLibStream(new MemoryStream(z), CompressionMode.Decompress);
            using var raw = new MemoryStream();
            inflate.CopyTo(raw);
            var rows = raw.ToArray();
            int stride = W * 4;
            var px = new byte[stride * H];
            for (int y = 0; y < H; y++)
            {
                // A row is 29 bytes, a filter byte and 28 of RGBA. Filter 2 stores the difference
                // from the row above, so the sum must wrap at 256, and the top row adds zero.
                Assert.Equal(2, rows[y * (stride + 1)]);
                for (int i = 0; i < stride; i++)
                    px[y * stride + i] = (byte)(rows[y * (stride + 1) + 1 + i] + (y > 0 ? px[(y - 1) * stride + i] : 0));
            }
            for (int p = 0; p < W * H; p++)
                if (!blend || px[p * 4 + 3] == 255) Array.Copy(px, p * 4, canvas, p * 4, 4);
            var rgb = new byte[W * H * 3];
            for (int p = 0; p < W * H; p++) Array.Copy(canvas, p * 4, rgb, p * 3, 3);
            pictures.Add(rgb);
        }
        return (pictures, delays);
    }
}
