/*
 * Draws one small scene at each size in a hidden raylib window and packs the resulting PNGs into
 * an ICO and an ICNS file. Run opens the window and calls Draw per size; Draw resets the engine,
 * lets Build and Node make the scene, renders it to a texture and exports it. The PNG bytes are
 * collected by size, and the two containers are written only after every size has succeeded. Ico
 * and Icns only arrange bytes and need no window, while FrameRenderer must live and be disposed
 * between InitWindow and CloseWindow.
 */
using System.Buffers.Binary;
using System.CommandLine;
using System.Numerics;
using Glyphmoor.Desktop.Host;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Raylib_cs;
using Color = Glyphmoor.Engine.Color;
using Image = Glyphmoor.Engine.Image;

namespace Glyphmoor.Tools;

/// <summary>
/// <c>glyphmoor-tools icon --out DIR</c>: the game's icon — the splash's gold star on a rounded sky tile — drawn by
/// the game's own UI renderer at every size a desktop asks for (<c>icon-N.png</c>), and packed into the Windows
/// <c>glyphmoor.ico</c> and the macOS <c>glyphmoor.icns</c> (both hold the PNGs as they are).
/// </summary>
public static class IconVerb
{
    /// <summary>
    /// Must contain every size named in IcoSizes and IcnsEntries: Run looks their PNGs up by size,
    /// and a missing one throws KeyNotFoundException.
    /// </summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512, 1024 };
    /// <summary>
    /// Stops at 256, the largest size the one-byte width and height of an ICO entry can express.
    /// </summary>
    private static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };
    // icns entry types by pixel size (the @2x types repeat a larger picture for the smaller point size).
    private static readonly (string type, int size)[] IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    public static Command Create()
    {
        var output = new Option<string>("--out") { Description = "Folder to write the PNGs, glyphmoor.ico and glyphmoor.icns into", DefaultValueFactory = _ => "icons" };
        var cmd = new Command("icon", "Draw the game's icon at every desktop size and pack it for Windows and macOS");
        cmd.Options.Add(output);
        cmd.SetAction(p => Run(Path.GetFullPath(p.GetValue(output) ?? "icons")));
        return cmd;
    }

    private static int Run(string dir)
    {
        // Set before InitWindow, which otherwise logs its start-up details among the printed
        // paths.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (DesktopApp.NoDisplay()) { Log.Error("cannot open a window: no display"); return 1; }
        // Raylib reads this flag when the window is created, so it has to come first. The window
        // is there for its graphics context; its 256 × 256 size has no bearing on the icons, which
        // are drawn into textures of their own.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(256, 256, "Glyphmoor icon");
        if (!Raylib.IsWindowReady()) { Log.Error("cannot open a window"); return 1; }
        Directory.CreateDirectory(dir);
        var pngs = new Dictionary<int, byte[]>();
        using (var renderer = new FrameRenderer())
        {
            foreach (int n in Sizes)
            {
                var path = Path.Combine(dir, $"icon-{n}.png");
                if (!Draw(renderer, n, path)) { Log.Error($"could not write {path}"); return 1; }
                // Read back from disk, so the containers hold exactly the bytes of the exported
                // PNGs.
                pngs[n] = File.ReadAllBytes(path);
                Console.WriteLine(path);
            }
        }
        Raylib.CloseWindow();
        File.WriteAllBytes(Path.Combine(dir, "glyphmoor.ico"), Ico(IcoSizes.Select(n => (n, pngs[n]))));
        File.WriteAllBytes(Path.Combine(dir, "glyphmoor.icns"), Icns(IcnsEntries.Select(e => (e.type, pngs[e.size]))));
        Console.WriteLine(Path.Combine(dir, "glyphmoor.ico"));
        Console.WriteLine(Path.Combine(dir, "glyphmoor.icns"));
        return 0;
    }

    /// <summary>One size: a canvas of 1080 × 1080 units drawn into an n × n texture with a clear background.</summary>
    private static bool Draw(FrameRenderer renderer, int n, string path)
    {
        // Build makes a whole new canvas on each call, so the engine is reset before every size.
        EngineRun.Reset();
        // Set before the scene is built and ticked, so that the layout works with this size and
        // not the previous one.
        Screen.width = n; Screen.height = n;
        Build();
        World.Tick(1f / 60f);
        var target = Raylib.LoadRenderTexture(n, n);
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(target);
        // Alpha 0 keeps the area outside the tile's rounded corners transparent in the PNG.
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        renderer.Ui.Draw(n, n);
        // Raylib queues draw calls; this sends them out while the texture is still the render
        // target.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        Raylib.EndDrawing();
        var img = Raylib.LoadImageFromTexture(target.Texture);
        // OpenGL keeps a render texture's rows bottom-up, so without the flip the PNG would be
        // upside down.
        Raylib.ImageFlipVertical(ref img);
        // The result is kept rather than returned at once, so the image and the texture are
        // released after a failed export too.
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        Raylib.UnloadRenderTexture(target);
        return ok;
    }

    private static void Build()
    {
        var root = new GameObject("Canvas", true);
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        // All measures below are in these units: at n = 512 one unit is 512 / 1080 ≈ 0.47 pixels,
        // so the 1000-unit tile is about 474 pixels wide.
        scaler.referenceResolution = new Vector2(1080, 1080);
        scaler.matchWidthOrHeight = 0f;
        // 1000 of 1080 units, centred, leaves 40 units free on each side.
        var tile = Node("tile", root.transform, new Vector2(0.5f, 0.5f), new Vector2(1000, 1000)).AddComponent<Image>();
        tile.color = Color.Hex("#3F8FE0");
        tile.cornerRadius = 220;
        tile.outlineColor = Color.Hex("#1D4E89");
        tile.outlineWidth = 36;
        var star = Node("star", root.transform, new Vector2(0.5f, 0.5f), new Vector2(780, 780), new Vector2(0, 10)).AddComponent<Image>();
        star.sprite = "star";
        star.color = Color.white;
        star.shadowOffset = new Vector2(0, -28);
    }

    private static GameObject Node(string name, Engine.Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = new GameObject(name, true);
        // Parented before Place is called, so the anchor and offset are applied with the parent
        // already known.
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).Place(anchor, size, offset);
        return go;
    }

    /// <summary>A Windows icon file whose pictures are PNGs (read by every Windows since Vista).</summary>
    public static byte[] Ico(IEnumerable<(int size, byte[] png)> pictures)
    {
        // The count is needed before the first entry can be written, and the list is walked twice,
        // so a lazy sequence is evaluated once here.
        var list = pictures.ToList();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Reserved word, type 1 for an icon, number of pictures. BinaryWriter writes
        // little-endian, as the format requires.
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)list.Count);
        // The first PNG follows the 6-byte header and the 16-byte entries: with 7 pictures it
        // starts at 6 + 112 = 118, and if it is 500 bytes long the second starts at 618.
        int offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            // The format stores 256 as 0, since a byte ends at 255.
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(png.Length); w.Write(offset);
            offset += png.Length;
        }
        // Same order as the entries above, or their offsets would point at the wrong pictures.
        foreach (var (_, png) in list) w.Write(png);
        return ms.ToArray();
    }

    /// <summary>A macOS icon file: the 'icns' header, then one (type, big-endian length, PNG) entry per picture.</summary>
    public static byte[] Icns(IEnumerable<(string type, byte[] png)> entries)
    {
        var list = entries.ToList();
        // 8 bytes of file header plus 8 per entry: PNGs of 100 and 200 bytes give 8 + 108 + 208 =
        // 324.
        int total = 8 + list.Sum(e => 8 + e.png.Length);
        var data = new byte[total];
        "icns"u8.CopyTo(data);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in list)
        {
            // The type must have at least four characters, all ASCII: each becomes one byte, and a
            // shorter one throws.
            for (int i = 0; i < 4; i++) data[at + i] = (byte)type[i];
            // The stored length counts the entry's own 8-byte header, so a reader can jump by it
            // to the next entry.
            BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(data, at + 8);
            at += 8 + png.Length;
        }
        return data;
    }
}
