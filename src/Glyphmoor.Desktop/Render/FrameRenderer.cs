using Glyphmoor.Engine;
using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>Draws one whole frame of the scene: the camera's background, the 3D world, then the UI.</summary>
public sealed class FrameRenderer : IDisposable
{
    public FontSource Fonts { get; }
    public LitShader Shader { get; }
    public SceneRenderer Scene { get; }
    public UiRenderer Ui { get; }
    public PortraitStudio Portraits { get; }
    /// <summary>Unit pictures by key (catalogue, new ally, removal), photographed on demand by <see cref="Portraits"/>.</summary>
    public PortraitRenderer UnitPortraits { get; }

    /// <summary>Needs an open window (a GL context).</summary>
    public FrameRenderer()
    {
        Fonts = new FontSource();
        Shader = new LitShader();
        if (!Shader.IsValid) Log.Error("the lit shader did not compile; 3D meshes will not show");
        Scene = new SceneRenderer(Shader);
        Ui = new UiRenderer(Fonts);
        Portraits = new PortraitStudio(Scene);
        UnitPortraits = new PortraitRenderer(Portraits);
        TextureRegistry.AddProvider(UnitPortraits.Request);
    }

    /// <summary>Draws between BeginDrawing and EndDrawing.</summary>
    public void Draw(int width, int height)
    {
        // Pictures first asked for during the last frame's UI pass, into their own textures.
        UnitPortraits.RenderPending();
        var cam = Camera.main;
        Raylib.ClearBackground(cam != null ? SpriteArt.ToRl(cam.backgroundColor.WithAlpha(1)) : Raylib_cs.Color.Black);
        if (cam != null && Shader.IsValid) Scene.Draw(cam, width, height);
        Ui.Draw(width, height);
        // The frames after the first two are the splash's idle ones: one pass state a frame is primed.
        if (++framesDrawn > 2 && framesDrawn - 3 < SceneRenderer.PrimeSteps && Shader.IsValid) Scene.Prime(framesDrawn - 3);
    }

    private int framesDrawn;

    public void Dispose()
    {
        TextureRegistry.Clear();
        Portraits.Dispose();
        Scene.Dispose();
        Shader.Dispose();
        Fonts.Dispose();
    }
}
