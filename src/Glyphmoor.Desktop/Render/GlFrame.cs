using System.Runtime.InteropServices;
using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// The frame's GL bookkeeping that raylib's window functions would do, written against its rlgl layer
/// alone: the game's window is not raylib's (see <c>GameWindow</c>), and raylib's BeginDrawing,
/// EndTextureMode, BeginScissorMode and LoadImageFromScreen read the size of a window raylib never opened.
/// These work the same under either window, so code drawn in a raylib test window uses them too.
/// </summary>
public static class GlFrame
{
    private static int screenWidth = 1, screenHeight = 1;
    /// <summary>Height in pixels of what is being drawn into (the screen or a render texture), for the scissor's flip.</summary>
    private static int targetHeight = 1;

    public static int ScreenWidth => screenWidth;
    public static int ScreenHeight => screenHeight;

    /// <summary>Starts a frame on the screen's framebuffer of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static void Begin(int width, int height)
    {
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
        ToScreen();
    }

    /// <summary>Sends what is batched to the GPU; the window swaps after it.</summary>
    public static void End() => Rlgl.DrawRenderBatchActive();

    /// <summary>Draws into <paramref name="target"/> until <see cref="EndTexture"/>, with a top-left origin of its own.</summary>
    public static void BeginTexture(RenderTexture2D target)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Id);
        Viewport(target.Texture.Width, target.Texture.Height);
    }

    /// <summary>Back to the screen, as <see cref="Begin"/> left it.</summary>
    public static void EndTexture()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        ToScreen();
    }

    private static void ToScreen() => Viewport(screenWidth, screenHeight);

    private static void Viewport(int w, int h)
    {
        targetHeight = h;
        Rlgl.Viewport(0, 0, w, h);
        SetFramebufferWidth(w);
        SetFramebufferHeight(h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Clips drawing to a rectangle given with a top-left origin, in the current target's pixels.</summary>
    public static void Scissor(int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, targetHeight - (y + h), w, h);
    }

    public static void EndScissor()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>A perspective camera over the current target, as raylib's BeginMode3D sets one (for the benchmark's bare loop).</summary>
    public static unsafe void Begin3D(Camera3D cam)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double near = 0.01, far = 1000, top = near * Math.Tan(cam.FovY * 0.5 * Math.PI / 180), right = top * screenWidth / screenHeight;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // raymath's matrices map onto System.Numerics transposed; rlgl takes them column by column.
        var view = System.Numerics.Matrix4x4.Transpose(Raymath.MatrixLookAt(cam.Position, cam.Target, cam.Up));
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
    }

    public static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>The screen's pixels as an image, top row first (unload it with <c>Raylib.UnloadImage</c>).</summary>
    public static unsafe Image ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        return new Image { Data = Rlgl.ReadScreenPixels(screenWidth, screenHeight), Width = screenWidth, Height = screenHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlSetFramebufferWidth")]
    private static extern void SetFramebufferWidth(int width);

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlSetFramebufferHeight")]
    private static extern void SetFramebufferHeight(int height);
}
