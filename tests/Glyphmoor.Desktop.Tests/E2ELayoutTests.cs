using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using Xunit.Abstractions;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// Every screen of the gallery at the window sizes a player is likely to use, headless: each button that
/// can be pressed lies on the screen and clear of the banner strip, which is drawn over everything.
/// </summary>
public sealed class E2ELayoutTests : IDisposable
{
    private readonly ITestOutputHelper output;
    public E2ELayoutTests(ITestOutputHelper output) { this.output = output; AppRun.Reset(); }
    public void Dispose() => AppRun.Reset();

    public static IEnumerable<object[]> Shapes() => new[]
    {
        new object[] { 540, 960 }, new object[] { 720, 1280 }, new object[] { 1080, 1920 },
        // A squat window and a taller-than-phone one: the canvas then matches height or width.
        new object[] { 900, 1000 }, new object[] { 540, 1170 },
    };

    /// <summary>A UI element's rectangle in screen pixels (y up), through its own canvas's scale.</summary>
    public static (Vector2 min, Vector2 max) ScreenRect(RectTransform rt)
    {
        var r = rt.rect;
        var m = rt.localToCanvasMatrix;
        float scale = CanvasOf(rt)?.scaleFactor ?? 1f;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var c in new[] { r.min, new Vector2(r.xMax, r.yMin), new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMax) })
        {
            var v = Vector3.Transform(new Vector3(c, 0), m);
            lo = Vector2.Min(lo, new Vector2(v.X, v.Y));
            hi = Vector2.Max(hi, new Vector2(v.X, v.Y));
        }
        return (lo * scale, hi * scale);
    }

    private static Canvas? CanvasOf(Transform t)
    {
        Canvas? root = null;
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is Canvas c) root = c;
        return root;
    }

    private static float Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b)
    {
        float w = MathF.Min(a.max.X, b.max.X) - MathF.Max(a.min.X, b.min.X);
        float h = MathF.Min(a.max.Y, b.max.Y) - MathF.Max(a.min.Y, b.min.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    private static float Area((Vector2 min, Vector2 max) r) => (r.max.X - r.min.X) * (r.max.Y - r.min.Y);

    /// <summary>What is wrong with the buttons on screen now.</summary>
    public static List<string> Problems(int width, int height)
    {
        var problems = new List<string>();
        var banner = EngineObject.FindObjectsOfType<HouseAdBanner>().FirstOrDefault();
        (Vector2, Vector2)? strip = null;
        if (banner != null)
        {
            banner.Visible = true;
            strip = ScreenRect((RectTransform)banner.strip.transform);
        }
        var screen = (Vector2.Zero, new Vector2(width, height));
        var buttons = EngineObject.FindObjectsOfType<Button>()
            .Where(b => b.gameObject.activeInHierarchy && b.interactable && b.rectTransform != null && (banner == null || !b.transform.IsChildOf(banner.transform)))
            .ToList();
        // The buttons a pointer can get at, the banner aside: topmost under their own centre (not behind a popup).
        if (banner != null) banner.Visible = false;
        buttons = buttons.Where(b =>
        {
            var r = ScreenRect(b.rectTransform);
            // Where a player would press: the middle of the part that is on the screen.
            var lo = Vector2.Max(r.min, Vector2.Zero);
            var hi = Vector2.Min(r.max, new Vector2(width, height));
            if (lo.X >= hi.X || lo.Y >= hi.Y) return true;
            var hit = UIRaycaster.RaycastAll((lo + hi) / 2).FirstOrDefault().gameObject;
            return hit != null && (hit == b.gameObject || hit.transform.IsChildOf(b.transform));
        }).ToList();
        if (banner != null) banner.Visible = true;
        foreach (var b in buttons)
        {
            var r = ScreenRect(b.rectTransform);
            float area = Area(r);
            if (area < 1) continue;
            string name = Path(b.transform);
            float onScreen = Overlap(r, screen) / area;
            if (onScreen < 0.98f) problems.Add($"{name}: only {onScreen:P0} of it is on the screen");
            if (strip is { } s && Overlap(r, s) > 0.02f * area) problems.Add($"{name}: the banner covers {Overlap(r, s) / area:P0} of it");
        }
        return problems;
    }

    private static string Path(Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p != null && parts.Count < 4; p = p.parent) parts.Add(p.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_screen_keeps_its_buttons_on_the_window_and_clear_of_the_banner(int width, int height)
    {
        var all = new List<string>();
        foreach (var entry in Gallery.Entries.Select(e => e.Name).ToList())
        {
            AppRun.Reset();
            Screen.width = width;
            Screen.height = height;
            using var host = new GameHost(new GameHostOptions { Store = new MemoryKeyValueStore(), ScreenWidth = width, ScreenHeight = height });
            Assert.True(Gallery.Open(host, entry), $"gallery entry {entry} did not open");
            host.StepSeconds(1f);
            foreach (var p in Problems(width, height)) all.Add($"{width}x{height} {entry}: {p}");
        }
        foreach (var p in all) output.WriteLine(p);
        Assert.True(all.Count == 0, string.Join("\n", all));
    }
}
