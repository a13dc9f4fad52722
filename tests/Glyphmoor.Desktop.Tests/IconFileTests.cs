/*
 * Feeds tiny payloads to IconVerb and walks the returned bytes as a reader would, following the
 * stored offsets and lengths instead of assuming where the images lie. The .ico numbers are
 * little-endian, the .icns ones big-endian.
 */
using System.Buffers.Binary;
using Glyphmoor.Tools;

namespace Glyphmoor.Desktop.Tests;

/// <summary>The icon containers the release ships: what the Windows and macOS loaders read from their headers.</summary>
public sealed class IconFileTests
{
    /// <summary>
    /// The fifth byte tells payloads apart, so an entry pointing at the wrong image fails. The cast
    /// keeps the low 8 bits: 256 and 1024 both give 0.
    /// </summary>
    private static byte[] Png(int n) => [0x89, (byte)'P', (byte)'N', (byte)'G', (byte)n, 1, 2, 3];

    [Fact]
    public void The_windows_icon_directory_points_at_each_png_with_its_size_and_256_written_as_zero()
    {
        var sizes = new[] { 16, 48, 256 };
        var ico = IconVerb.Ico(sizes.Select(n => (n, Png(n))));
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // Images start right after the 6-byte header and the 16-byte entries: 6 + 16 * 3 = 54,
        // then 62 and 70.
        int expectedOffset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // Width and height are single bytes, which cannot hold 256.
            Assert.Equal(sizes[i] == 256 ? 0 : sizes[i], entry[0]);
            Assert.Equal(sizes[i] == 256 ? 0 : sizes[i], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(expectedOffset, offset);
            Assert.Equal(Png(sizes[i]), ico.AsSpan(offset, length).ToArray());
            expectedOffset += length;
        }
        // Nothing may follow the last image; here the end is 78.
        Assert.Equal(expectedOffset, ico.Length);
    }

    [Fact]
    public void The_mac_icon_file_is_a_chain_of_typed_entries_whose_lengths_add_up_to_the_header()
    {
        var icns = IconVerb.Icns(new[] { ("ic07", Png(128)), ("ic10", Png(1024)) });
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // An entry's length includes its own 8-byte header, so adding it lands on the next type:
        // 8, 24, then the end at 40.
        for (int at = 8; at < icns.Length;)
        {
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.Equal(0x89, icns[at + 8]);
            at += length;
        }
        Assert.Equal(new[] { "ic07", "ic10" }, types);
    }
}
