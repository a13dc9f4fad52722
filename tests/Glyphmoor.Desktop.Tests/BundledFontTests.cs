using System.Text;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Raylib_cs;

namespace Glyphmoor.Desktop.Tests;

/// <summary>The game's faces come from inside the executable, not from whatever the machine has installed.</summary>
public sealed class BundledFontTests : IClassFixture<DisplayFixture>
{
    private readonly XvfbDisplay display;

    public BundledFontTests(DisplayFixture f)
    {
        display = f.Display;
        EngineRun.Reset();
    }

    [Theory]
    [InlineData(FontSource.BoldResource, "DejaVu Sans Bold")]
    [InlineData(FontSource.RegularResource, "DejaVu Sans")]
    public void Each_face_is_carried_inside_the_executable_as_a_TrueType_file_of_its_family(string resource, string fullName)
    {
        var data = FontSource.ReadFace(resource);
        Assert.NotNull(data);
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, data![..4]);
        // The name table keeps the full name in UTF-16 big-endian for the Windows platform entries.
        Assert.Contains(Convert.ToHexString(Encoding.BigEndianUnicode.GetBytes(fullName)), Convert.ToHexString(data));
    }

    [WindowFact]
    public void Both_faces_load_from_the_executable_with_no_font_on_the_system_consulted()
    {
        HiddenWindow.Open(display, 64, 64, "font test");
        try
        {
            using var fonts = new FontSource();
            Assert.False(fonts.IsFallback);
            Assert.Equal(FontSource.BoldResource, fonts.Path);
            Assert.NotEqual(fonts.Font.Texture.Id, fonts.Regular.Texture.Id);
            Assert.True(fonts.Font.GlyphCount > 200);
        }
        finally { HiddenWindow.Close(); }
    }
}
