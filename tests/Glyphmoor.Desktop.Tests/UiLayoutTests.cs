/*
 * Pins the arithmetic behind the HUD: how text wraps and shrinks, which part of a bar is filled,
 * and how tints combine into the colour drawn. The text tests pass in their own measuring
 * function, so their expected widths follow from character counts and need no font or window. The
 * second class checks that portrait keys parse into side, kind and tier, and that accepted ones
 * are built back into the same string.
 */
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Raylib_cs;
using Image = Glyphmoor.Engine.Image;
using Color = Glyphmoor.Engine.Color;

namespace Glyphmoor.Desktop.Tests;

public class UiLayoutTests
{
    /// <summary>Every character is 0.5 em wide.</summary>
    private static float Mono(string s, float size) => s.Length * size * 0.5f;

    [Fact]
    public void Text_wraps_at_words_and_keeps_explicit_breaks()
    {
        // At size 20 a character is 10 wide: "merge two" takes 90, while adding " units" would
        // make 150 and pass the limit of 120. The first line takes one font size of height and
        // each later line LineSpacing times that.
        var r = TextLayout.Layout("merge two units\nFIGHT", 120, 20, Mono);
        Assert.Equal(new[] { "merge two", "units", "FIGHT" }, r.Lines);
        Assert.Equal(90, r.Width);
        Assert.Equal(20 * (1 + 2 * TextLayout.LineSpacing), r.Height, 3);
    }

    [Theory]
    [InlineData("12.5K", 200, new[] { "12.5K" })]                      // fits: one line
    [InlineData("UNBREAKABLE", 40, new[] { "UNBREAKABLE" })]           // one word wider than the rect: kept whole
    [InlineData("tap to merge", 60, new[] { "tap to", "merge" })]     // too wide with spaces: still wraps
    [InlineData(" spaced  out ", 200, new[] { " spaced  out " })]     // spaces kept as written
    [InlineData("a\r\nb", 200, new[] { "a", "b" })]                    // a Windows line break is one break
    public void One_line_labels_come_out_as_written_and_only_wider_ones_wrap(string text, float width, string[] lines)
    {
        // "tap to merge" measures 120 and must wrap at 60; "tap to" measures exactly 60, so a line
        // as wide as the rect still fits.
        var r = TextLayout.Layout(text, width, 20, Mono);
        Assert.Equal(lines, r.Lines);
        Assert.Equal(lines.Select(l => Mono(l, 20)), r.LineWidths);
        Assert.Equal(lines.Max(l => Mono(l, 20)), r.Width);
        Assert.Equal(20 * (1 + (lines.Length - 1) * TextLayout.LineSpacing), r.Height, 3);
    }

    [Theory]
    [InlineData(true, 400, 100, 100)]   // fits: keeps the asked size
    [InlineData(true, 200, 40, 40)]     // shrinks until one line fits in width and height
    [InlineData(false, 200, 40, 100)]   // no best fit: keeps the size and overflows
    [InlineData(true, 20, 5, 12)]       // never below the minimum
    public void Best_fit_shrinks_to_the_largest_size_that_fits(bool bestFit, float width, float height, float expected)
    {
        // "LOADING" has 7 characters, so its width is 3.5 times the size. In 200 x 40 the width
        // alone would allow 57, but the height caps the size at 40. In 20 x 5 neither side allows
        // 12, yet the minimum wins and the text overflows.
        var r = TextLayout.Fit("LOADING", width, height, 100, 12, bestFit, Mono);
        // An expected 40 is an upper bound: the search may settle a little below it, down to 36.
        if (expected == 40) Assert.InRange(r.FontSize, 36, 40);
        else Assert.Equal(expected, r.FontSize);
        // The minimum-size row is left out here because its text is larger than the rect.
        if (bestFit && expected != 12) Assert.True(r.Width <= width + 0.5f && r.Height <= height + 0.5f);
    }

    /// <summary>
    /// Y grows downward, so vertical origin 0 is the bottom: half of a 40 high bar starts at y 20.
    /// Horizontal origin 1 is the right end: a quarter of 100 starts at x 75.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 40)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75, 0, 25, 40)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 20, 100, 20)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 0, 100, 20)]
    public void Fills_leave_the_part_from_their_origin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        EngineRun.Reset();
        var img = new GameObject("bar", true).AddComponent<Image>();
        img.fillMethod = method; img.fillOrigin = origin;
        var r = UiRenderer.FillRect(new Rectangle(0, 0, 100, 40), img, amount);
        Assert.Equal((x, y, w, h), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void A_buttons_graphic_greys_out_when_the_button_cannot_be_pressed()
    {
        EngineRun.Reset();
        var go = new GameObject("btn", true);
        var img = go.AddComponent<Image>();
        img.color = new Color(1, 0.5f, 0.2f);
        var b = go.AddComponent<Button>();
        Assert.Equal(img.color, UiRenderer.EffectiveColor(img));
        // The tint is worked out when EffectiveColor is called, so the change shows at once and
        // img.color itself stays as set. An image on an object without a button keeps its own
        // colour.
        b.interactable = false;
        Assert.Equal(img.color * b.disabledTint, UiRenderer.EffectiveColor(img));
        var other = new GameObject("label", true).AddComponent<Image>();
        Assert.Equal(other.color, UiRenderer.EffectiveColor(other));
    }

    [Fact]
    public void Every_sprite_the_game_names_has_a_drawing()
    {
        foreach (var name in new[] { "coin", "key", "chest", "star", "lock", "hand", "arrow", "gear", "book", "bag", "trash", "wheel", "check", "cross", "heart", "sword", "bow", "shield", "trap", "gift", "video", "sky" })
            Assert.True(SpriteArt.Has(name), name);
        // An unknown name has to be refused, or the loop above would prove nothing.
        Assert.False(SpriteArt.Has("dragon"));
    }

    [Fact]
    public void A_white_tint_keeps_a_sprites_colour_grey_darkens_it_and_a_colour_replaces_it()
    {
        var natural = Color.Hex("#FFC928");
        Assert.Equal(natural, SpriteArt.BaseColor(natural, Color.white));
        // A grey tint multiplies: red FF is 1, so half grey gives 0.5. A tint with a hue of its
        // own takes the sprite colour's place, and the tint's alpha carries through to the result.
        var grey = SpriteArt.BaseColor(natural, new Color(0.5f, 0.5f, 0.5f));
        Assert.Equal(natural.r * 0.5f, grey.r, 3);
        Assert.Equal(Color.Hex("#3F7BD9"), SpriteArt.BaseColor(natural, Color.Hex("#3F7BD9")));
        Assert.Equal(0.25f, SpriteArt.BaseColor(natural, Color.white.WithAlpha(0.25f)).a, 3);
    }
}

public class UnitPortraitKeyTests
{
    /// <summary>
    /// A key reads unit:side:kind:tier, with kind 0 for animal and 1 for human. Tier 14 is accepted
    /// and 15 refused; a negative tier, kind 2, a missing part, another prefix or an unknown side
    /// is refused too.
    /// </summary>
    [Theory]
    [InlineData("unit:ally:0:0", true, false, Glyphmoor.Game.animal_type.animal, 0)]
    [InlineData("unit:enemy:1:14", true, true, Glyphmoor.Game.animal_type.human, 14)]
    [InlineData("unit:enemy:1:15", false, false, Glyphmoor.Game.animal_type.animal, 0)]
    [InlineData("unit:ally:2:3", false, false, Glyphmoor.Game.animal_type.animal, 0)]
    [InlineData("unit:ally:0:-1", false, false, Glyphmoor.Game.animal_type.animal, 0)]
    [InlineData("unit:ally:0", false, false, Glyphmoor.Game.animal_type.animal, 0)]
    [InlineData("icon:ally:0:2", false, false, Glyphmoor.Game.animal_type.animal, 0)]
    [InlineData("unit:friend:0:2", false, false, Glyphmoor.Game.animal_type.animal, 0)]
    public void Portrait_keys_name_a_side_a_kind_and_a_tier(string key, bool ok, bool enemy, Glyphmoor.Game.animal_type kind, int tier)
    {
        Assert.Equal(ok, Glyphmoor.Game.UnitPortraits.TryParse(key, out var k, out var t, out var e));
        // For refused keys only the return value counts; the other columns are not compared.
        if (!ok) return;
        Assert.Equal((enemy, kind, tier), (e, k, t));
        Assert.Equal(key, Glyphmoor.Game.UnitPortraits.Key(k, t, e));
    }
}
