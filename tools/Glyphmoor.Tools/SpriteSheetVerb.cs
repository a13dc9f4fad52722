using System.CommandLine;
using System.Numerics;
using Glyphmoor.Desktop.Host;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Raylib_cs;
using Color = Glyphmoor.Engine.Color;
using Image = Glyphmoor.Engine.Image;
using Transform = Glyphmoor.Engine.Transform;

namespace Glyphmoor.Tools;

/// <summary>
/// <c>glyphmoor-tools sprite-sheet</c>: every procedural sprite, text styles, fills and a clipped, rotated panel on
/// one canvas, saved as a PNG — the renderer's own visual check.
/// </summary>
public static class SpriteSheetVerb
{
    public static Command Create()
    {
        var output = new Option<string>("--out") { Description = "PNG to write", DefaultValueFactory = _ => "sprite-sheet.png" };
        var size = new Option<string>("--size") { Description = "Window size WIDTHxHEIGHT", DefaultValueFactory = _ => "540x960" };
        var cmd = new Command("sprite-sheet", "Draw every sprite, text style and fill on one screen and save it as a PNG");
        cmd.Options.Add(output); cmd.Options.Add(size);
        cmd.SetAction(p =>
        {
            // A size that does not parse prints the parser's message and exits with 2, before a
            // window is opened.
            if (!Glyphmoor.Desktop.Cli.PlayOptions.TryParseSize(p.GetValue(size) ?? "540x960", out int w, out int h, out var err)) { Console.Error.WriteLine(err); return 2; }
            return Run(Path.GetFullPath(p.GetValue(output) ?? "sprite-sheet.png"), w, h);
        });
        return cmd;
    }

    /// <summary>
    /// Returns 1 when no window can be opened or when the PNG is missing at the end, and 0
    /// otherwise. The steps depend on their order: window, engine reset, scene, portrait, ticks,
    /// then drawing.
    /// </summary>
    private static int Run(string path, int w, int h)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Checked before opening, so a machine without a display gets a plain message and exit
        // code 1. The catch below covers a window that fails to open for another reason.
        if (DesktopApp.NoDisplay()) { Log.Error("cannot open a window: no display"); return 1; }
        GameWindow window;
        try { window = GameWindow.Open(new GameWindowOptions(w, h, "Glyphmoor sprites") { VSync = false }); }
        catch (WindowUnavailableException e) { Log.Error("cannot open a window: " + e.Message); return 1; }
        var renderer = new FrameRenderer();
        // The reset comes before Build so that the scene is made in a fresh engine, and the screen
        // size is set before anything is laid out or ticked.
        EngineRun.Reset();
        Screen.width = w; Screen.height = h;
        Build();
        // A portrait of a stand-in unit, rendered from its (inactive) model into a texture.
        var model = StandInUnits.Unit("Portrait Model", Vector3.Zero, Color.Hex("#3F7BD9"), true, 0);
        // Deactivated before the portrait is rendered. The model is handed to the portrait
        // renderer directly and reaches the sheet only as the texture that Build's "portrait" node
        // names.
        model.SetActive(false);
        renderer.Portraits.Render("portrait/standin", model, 256, Color.Hex("#FFE9B0"));
        // Three fixed steps of 1/60 s advance the world by 0.05 s, independent of the real clock.
        for (int i = 0; i < 3; i++) World.Tick(1f / 60f);
        // Two frames: the first asks for the unit portrait, the second shows it.
        GlFrame.Begin(w, h); renderer.Draw(w, h); GlFrame.End(); window.Swap();
        GlFrame.Begin(w, h);
        renderer.Draw(w, h);
        // Saved after the second draw and before the swap, since OpenGL leaves the back buffer
        // undefined once buffers are swapped.
        DesktopApp.Save(path);
        GlFrame.End(); window.Swap();
        Console.WriteLine(path);
        // The renderer goes before the window, because graphics resources can only be released
        // while their context still exists.
        renderer.Dispose();
        window.Dispose();
        return File.Exists(path) ? 0 : 1;
    }

    /// <summary>
    /// Makes a UI node under the parent and returns it ready for a component. The true argument
    /// gives it a RectTransform, which the cast relies on. Callers that want the offset to mean a
    /// corner set the pivot afterwards.
    /// </summary>
    private static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = new GameObject(name, true);
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).Place(anchor, size, offset);
        return go;
    }

    /// <summary>
    /// Fills the current engine world with a camera and one canvas. Nothing is returned; the
    /// renderer finds the objects through the world, which is why Run must reset it first and draw
    /// afterwards.
    /// </summary>
    private static void Build()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = Color.Hex("#2B3A55");
        var root = new GameObject("Canvas", true);
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = 0.5f;
        var bg = Node("sky", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero).AddComponent<Image>();
        ((RectTransform)bg.transform).Stretch();
        bg.sprite = "sky"; bg.color = Color.Hex("#5BB8F5");

        // The sky is left out because it already covers the whole background. The list is
        // materialised so that the loop can use the index for the grid position.
        var names = SpriteArt.Names.Where(n => n != "sky").ToList();
        for (int i = 0; i < names.Count; i++)
        {
            // Five cells to a row, filled left to right. Index 7 gives column 2, row 1, and so the
            // offset (40 + 410, -40 - 250) = (450, -290) from the top left corner.
            int col = i % 5, row = i / 5;
            // Cells are 180 wide on a 205 step, leaving 25 between columns. The 250 row step
            // leaves 70 below each cell for its label. The pivot moves to the top left so the
            // offset locates that corner.
            var cell = Node(names[i], root.transform, new Vector2(0, 1), new Vector2(180, 180), new Vector2(40 + col * 205, -40 - row * 250));
            ((RectTransform)cell.transform).pivot = new Vector2(0, 1);
            var panel = cell.AddComponent<Image>();
            panel.color = new Color(1, 1, 1, 0.25f); panel.cornerRadius = 30;
            var icon = Node("icon", cell.transform, new Vector2(0.5f, 0.55f), new Vector2(140, 140)).AddComponent<Image>();
            icon.sprite = names[i]; icon.color = Color.white; icon.shadowOffset = new Vector2(4, -6);
            // One sprite is turned by 20 degrees so the sheet also shows a rotated sprite.
            if (names[i] == "wheel") icon.transform.localEulerAngles = new Vector3(0, 0, 20);
            var label = Node("label", cell.transform, new Vector2(0.5f, 0f), new Vector2(200, 50), new Vector2(0, -10)).AddComponent<Text>();
            label.text = names[i]; label.fontSize = 36; label.color = Color.white; label.outlineColor = Color.Hex("#1D4E89"); label.outlineWidth = 3;
        }

        // Fills: horizontal, vertical, radial; a rounded button with outline and drop shadow; a clipped, turned panel.
        float y = 300;
        // The bar is 300 wide and 0.6 filled, so 180 units show. Its radius of 25 is half the
        // height, which makes the ends fully round. No fill method is set, so this item also shows
        // the default one.
        var hbar = Node("hfill", root.transform, new Vector2(0, 0), new Vector2(300, 50), new Vector2(60, y)).AddComponent<Image>();
        ((RectTransform)hbar.transform).pivot = Vector2.Zero;
        hbar.color = Color.Hex("#3CC75A"); hbar.cornerRadius = 25; hbar.type = ImageType.Filled; hbar.fillAmount = 0.6f;
        // Filled to 0.35 of its 200 height, which is 70 units.
        var vbar = Node("vfill", root.transform, new Vector2(0, 0), new Vector2(50, 200), new Vector2(400, y - 60)).AddComponent<Image>();
        ((RectTransform)vbar.transform).pivot = Vector2.Zero;
        vbar.color = Color.Hex("#F0435A"); vbar.type = ImageType.Filled; vbar.fillMethod = FillMethod.Vertical; vbar.fillAmount = 0.35f;
        // A fill of 0.7 covers 252 of the 360 degrees.
        var radial = Node("radial", root.transform, new Vector2(0, 0), new Vector2(180, 180), new Vector2(500, y - 60)).AddComponent<Image>();
        ((RectTransform)radial.transform).pivot = Vector2.Zero;
        radial.color = Color.Hex("#FFC928"); radial.type = ImageType.Filled; radial.fillMethod = FillMethod.Radial360; radial.fillOrigin = 2; radial.fillAmount = 0.7f;
        var button = Node("button", root.transform, new Vector2(0, 0), new Vector2(320, 130), new Vector2(720, y - 40)).AddComponent<Image>();
        ((RectTransform)button.transform).pivot = Vector2.Zero;
        button.color = Color.Hex("#FF8A1F"); button.cornerRadius = 40; button.outlineColor = Color.Hex("#A04A00"); button.outlineWidth = 6; button.shadowOffset = new Vector2(0, -12);
        var fight = Node("FIGHT", button.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 110)).AddComponent<Text>();
        fight.text = "FIGHT"; fight.fontSize = 80; fight.color = Color.white; fight.outlineColor = new Color(0, 0, 0, 0.5f); fight.outlineWidth = 4;

        // The panel is 420 wide, and its child text starts at 10 and is 700 wide, so the rect runs
        // 290 past the right edge. Only clipChildren keeps the overflow from being drawn.
        var clip = Node("clip", root.transform, new Vector2(0, 0), new Vector2(420, 160), new Vector2(60, 60)).AddComponent<Image>();
        ((RectTransform)clip.transform).pivot = Vector2.Zero;
        clip.color = new Color(0, 0, 0, 0.35f); clip.cornerRadius = 20; clip.clipChildren = true;
        var inside = Node("long text", clip.transform, new Vector2(0, 0.5f), new Vector2(700, 100), new Vector2(10, 0)).AddComponent<Text>();
        ((RectTransform)inside.transform).pivot = new Vector2(0, 0.5f);
        // Best fit is off so the text keeps its size and really overruns the panel; shrunk to fit,
        // it would test less of the clipping.
        inside.text = "clipped: this line runs past the panel edge"; inside.fontSize = 44; inside.bestFit = false; inside.alignment = TextAnchor.MiddleLeft; inside.color = Color.white;
        // Shows the texture Run renders under this same key. Changing the name in one place only
        // would leave the image without its picture.
        var portrait = Node("portrait", root.transform, new Vector2(0, 0), new Vector2(200, 200), new Vector2(280, 560)).AddComponent<RawImage>();
        ((RectTransform)portrait.transform).pivot = Vector2.Zero;
        portrait.texture = "portrait/standin";
        var regular = Node("regular", root.transform, new Vector2(0, 0), new Vector2(540, 200), new Vector2(500, 560)).AddComponent<Text>();
        ((RectTransform)regular.transform).pivot = Vector2.Zero;
        regular.text = "Regular style, left aligned:\nmerge two equal units"; regular.fontSize = 44; regular.fontStyle = FontStyle.Normal;
        regular.alignment = TextAnchor.UpperLeft; regular.color = Color.white;
        var unitPortrait = Node("unit portrait", root.transform, new Vector2(0, 0), new Vector2(180, 180), new Vector2(250, 780)).AddComponent<RawImage>();
        ((RectTransform)unitPortrait.transform).pivot = Vector2.Zero;
        unitPortrait.texture = Glyphmoor.Game.UnitPortraits.Key(Glyphmoor.Game.animal_type.human, 8);
        // At size 60 the sentence is far too long for a 380 by 90 rect, so it has to wrap and
        // shrink, while the 8 degree turn checks that glyphs follow their rect.
        var turned = Node("turned", root.transform, new Vector2(0, 0), new Vector2(380, 90), new Vector2(700, 110)).AddComponent<Text>();
        turned.text = "Wrapped and best-fit text in a turned rect"; turned.fontSize = 60; turned.color = Color.Hex("#FFD54A");
        turned.transform.localEulerAngles = new Vector3(0, 0, 8);
    }
}
