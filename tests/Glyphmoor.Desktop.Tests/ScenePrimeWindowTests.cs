/*
 * Draws one small scene three times into the same texture and compares the pixels byte for byte:
 * without priming, with priming after the scene, and with priming before it. The window is opened
 * first and closed last, because the shader, the renderer and the texture need its GL context.
 */
using System.Numerics;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Raylib_cs;
using Material = Glyphmoor.Engine.Material;
using Mesh = Glyphmoor.Engine.Mesh;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// Priming the 3D pass states during the splash must leave no mark on the picture it is drawn over, and
/// must leave GL as the 3D pass expects it: the scene drawn after it is the scene drawn without it.
/// </summary>
public sealed class ScenePrimeWindowTests : IClassFixture<DisplayFixture>
{
    private readonly XvfbDisplay display;

    public ScenePrimeWindowTests(DisplayFixture f)
    {
        display = f.Display;
        EngineRun.Reset();
    }

    private const int W = 160, H = 160;

    [WindowFact]
    public void Priming_leaves_the_picture_and_the_next_scene_draw_as_they_were()
    {
        HiddenWindow.Open(display, W, H, "prime test");
        try
        {
            var camGo = new GameObject("camera");
            var cam = camGo.AddComponent<Camera>();
            camGo.transform.position = new Vector3(0, 6, -6);
            camGo.transform.LookAt(Vector3.Zero);
            var ground = new GameObject("ground").AddComponent<MeshRenderer>();
            ground.mesh = Mesh.Primitive(MeshKind.Plane, new Vector3(20, 0, 20));
            ground.material = new Material(new Engine.Color(0.7f, 0.65f, 0.5f));
            var boxGo = new GameObject("box");
            boxGo.transform.position = new Vector3(0, 0.5f, 0);
            var box = boxGo.AddComponent<MeshRenderer>();
            box.mesh = Mesh.Primitive(MeshKind.Box, new Vector3(1, 1, 1));
            // The alpha of 0.6 makes the box see-through over an opaque ground, so the frame
            // depends on blending as well as on depth and shadow.
            box.material = new Material(new Engine.Color(0.2f, 0.4f, 0.9f, 0.6f));
            box.castShadows = true;

            using var shader = new LitShader();
            Assert.True(shader.IsValid);
            // Declared after the shader, so it is disposed before it, and both go before the outer
            // finally closes the window.
            using var scene = new SceneRenderer(shader);
            var target = Raylib.LoadRenderTexture(W, H);
            try
            {
                byte[] Frame(bool primeBefore, bool primeAfter)
                {
                    GlFrame.BeginTexture(target);
                    Raylib.ClearBackground(SpriteArt.ToRl(cam.backgroundColor));
                    // Every step runs after the clear and inside the same texture, so whatever a
                    // step changes is met by the scene draw that follows.
                    if (primeBefore) for (int s = 0; s < SceneRenderer.PrimeSteps; s++) scene.Prime(s);
                    scene.Draw(cam, W, H);
                    if (primeAfter) for (int s = 0; s < SceneRenderer.PrimeSteps; s++) scene.Prime(s);
                    GlFrame.EndTexture();
                    return HiddenWindow.ReadPixels(target);
                }
                var plain = Frame(false, false);
                // Priming comes last here, so any pixel it touched would still be in the frame.
                Assert.Equal(plain, Frame(false, true));
                // Priming comes first here, so GL state it left changed would show in how the
                // scene is drawn.
                Assert.Equal(plain, Frame(true, false));
            }
            finally { Raylib.UnloadRenderTexture(target); }
        }
        finally { HiddenWindow.Close(); }
    }
}
