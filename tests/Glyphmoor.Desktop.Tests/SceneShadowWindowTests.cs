using System.Numerics;
using System.Runtime.InteropServices;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Raylib_cs;
using Material = Glyphmoor.Engine.Material;
using Mesh = Glyphmoor.Engine.Mesh;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// The 3D pass in a hidden window: shadow discs and particles drawn through the small unlit program must
/// give the picture the lit program gives them, and must really darken the ground; a part the camera cannot
/// see is left out without changing the picture.
/// </summary>
public sealed class SceneShadowWindowTests : IClassFixture<DisplayFixture>
{
    private readonly XvfbDisplay display;

    public SceneShadowWindowTests(DisplayFixture f)
    {
        display = f.Display;
        EngineRun.Reset();
    }

    private const int W = 200, H = 200;

    private bool Open() => HiddenWindow.Open(display, W, H, "scene test");

    private static unsafe byte[] Render(RenderTexture2D target, Engine.Color background, Action draw)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(SpriteArt.ToRl(background));
        draw();
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            var bytes = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Theory]
    [InlineData(false, 0.6f)]
    [InlineData(true, 0.6f)]
    [InlineData(false, 2.5f)]
    public void Shadows_and_particles_look_the_same_through_the_unlit_program_and_darken_the_ground(bool orthographic, float casterHeight)
    {
        if (!Open()) return;
        try
        {
            var camGo = new GameObject("camera");
            var cam = camGo.AddComponent<Camera>();
            cam.orthographic = orthographic;
            cam.orthographicSize = 4;
            camGo.transform.position = new Vector3(0, 7, -7);
            camGo.transform.LookAt(Vector3.Zero);
            var ground = new GameObject("ground").AddComponent<MeshRenderer>();
            ground.mesh = Mesh.Primitive(MeshKind.Plane, new Vector3(20, 0, 20));
            ground.material = new Material(new Engine.Color(0.7f, 0.65f, 0.5f));
            var casterGo = new GameObject("caster");
            casterGo.transform.position = new Vector3(0.5f, casterHeight, 0);
            var caster = casterGo.AddComponent<MeshRenderer>();
            caster.mesh = Mesh.Primitive(MeshKind.Sphere, new Vector3(1, 1, 1));
            caster.material = new Material(new Engine.Color(0.8f, 0.2f, 0.2f));
            caster.castShadows = true;
            // Behind the eye: left out of the draws, and the picture is the same as if it were drawn.
            var behindGo = new GameObject("behind");
            behindGo.transform.position = new Vector3(0, 9, -10);
            var behind = behindGo.AddComponent<MeshRenderer>();
            behind.mesh = Mesh.Primitive(MeshKind.Box, new Vector3(1, 1, 1));
            var fxGo = new GameObject("sparks");
            fxGo.transform.position = new Vector3(-1.5f, 1, 0);
            var fx = fxGo.AddComponent<ParticleEffect>();
            fx.startColor = Engine.Color.white;
            fx.startSize = 0.5f;
            fx.Emit(12);
            Assert.True(fx.Count > 0, "the effect emitted nothing");

            using var shader = new LitShader();
            Assert.True(shader.IsValid && shader.HasFlat, "a program did not compile or reads other attribute slots");
            using var scene = new SceneRenderer(shader);
            var target = Raylib.LoadRenderTexture(W, H);
            var bg = cam.backgroundColor;
            try
            {
                byte[] Draw(bool flat)
                {
                    scene.FlatUnlit = flat;
                    return Render(target, bg, () => scene.Draw(cam, W, H));
                }
                var flatPicture = Draw(true);
                Assert.Equal(1, scene.LastCulledCount);
                scene.Cull = false;
                var litPicture = Draw(false);
                Assert.Equal(0, scene.LastCulledCount);
                scene.Cull = true;
                int worst = 0;
                for (int i = 0; i < flatPicture.Length; i++) worst = Math.Max(worst, Math.Abs(flatPicture[i] - litPicture[i]));
                // The two programs may round a colour differently, by a step, never more.
                // The red caster shows red: its mesh's white corners reach the shader, not left black.
                int red = 0;
                for (int i = 0; i < flatPicture.Length; i += 4) if (flatPicture[i] > flatPicture[i + 1] + 80) red++;
                Assert.True(red > 50, $"only {red} red pixels");
                Assert.True(worst <= 1, $"the unlit program's picture differs from the lit one's by up to {worst}");

                caster.castShadows = false;
                fx.Clear();
                var bare = Draw(true);
                int darker = 0, lighter = 0;
                for (int i = 0; i < bare.Length; i += 4)
                {
                    int a = flatPicture[i] + flatPicture[i + 1] + flatPicture[i + 2], b = bare[i] + bare[i + 1] + bare[i + 2];
                    if (a < b - 6) darker++;
                    else if (a > b + 6) lighter++;
                }
                Assert.True(darker > 150, $"the shadow darkened only {darker} pixels");
                Assert.True(lighter > 20, $"the particles lit only {lighter} pixels");
            }
            finally { Raylib.UnloadRenderTexture(target); }
        }
        finally { Raylib.CloseWindow(); }
    }
}
