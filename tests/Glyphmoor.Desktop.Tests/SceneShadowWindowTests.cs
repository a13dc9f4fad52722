using System.Numerics;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Raylib_cs;
using Material = Glyphmoor.Engine.Material;
using Mesh = Glyphmoor.Engine.Mesh;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// The 3D pass in a hidden window: flat-faced meshes lit once a face must give the picture the per-pixel
/// program gives them; shadows must darken the ground in a soft oval and particles must show; a part the
/// camera cannot see is left out without changing the picture.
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

    private void Open() => HiddenWindow.Open(display, W, H, "scene test");

    private static byte[] Render(RenderTexture2D target, Engine.Color background, Action draw)
    {
        GlFrame.BeginTexture(target);
        Raylib.ClearBackground(SpriteArt.ToRl(background));
        draw();
        GlFrame.EndTexture();
        return HiddenWindow.ReadPixels(target);
    }

    [WindowFact]
    public void Parts_drawn_many_to_a_call_look_as_drawn_one_by_one_as_the_scene_changes()
    {
        Open();
        try
        {
            var camGo = new GameObject("camera");
            var cam = camGo.AddComponent<Camera>();
            camGo.transform.position = new Vector3(0, 12, -9);
            camGo.transform.LookAt(Vector3.Zero);
            // More parts than one call takes, of several meshes, some mirrored, tinted and glowing by turns.
            var meshes = new[] { Mesh.Box(0.5f, 0.5f, 0.5f), Mesh.Box(0.3f, 0.9f, 0.3f), new Game.ModelBuilder().Box(Vector3.Zero, new Vector3(0.4f, 0.2f, 0.6f), Engine.Color.white).Build("slab") };
            var all = new List<MeshRenderer>();
            for (int i = 0; i < 130; i++)
            {
                var go = new GameObject("p" + i);
                go.transform.position = new Vector3(i % 13 - 6, 0.3f, i / 13 - 5);
                go.transform.localEulerAngles = new Vector3(0, i * 37 % 360, 0);
                if (i % 5 == 0) go.transform.localScale = new Vector3(-1, 1, 1);
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = meshes[i % 3];
                r.material = new Material(new Engine.Color(i % 7 / 7f, i % 11 / 11f, 0.5f));
                if (i % 9 == 0) r.material.emission = new Engine.Color(0.3f, 0.1f, 0, 1);
                all.Add(r);
            }
            using var shader = new LitShader();
            Assert.True(shader.HasCorner, "the corner-lit program did not compile or reads other slots");
            using var scene = new SceneRenderer(shader);
            var target = Raylib.LoadRenderTexture(W, H);
            // The corners are rewritten by the helper thread and the drawing thread together, however few.
            int helpFrom = SceneRenderer.HelpFrom;
            SceneRenderer.HelpFrom = 0;
            try
            {
                void Same(string when)
                {
                    scene.GroupParts = true;
                    var many = Render(target, cam.backgroundColor, () => scene.Draw(cam, W, H));
                    int calls = scene.LastDrawCalls;
                    scene.GroupParts = false;
                    var one = Render(target, cam.backgroundColor, () => scene.Draw(cam, W, H));
                    Assert.True(calls * 8 < scene.LastDrawCalls, $"{when}: {calls} calls against {scene.LastDrawCalls}");
                    int worst = 0;
                    for (int i = 0; i < many.Length; i++) worst = Math.Max(worst, Math.Abs(many[i] - one[i]));
                    // Drawn together, a part's tint and glow are rounded into its corners' bytes: a shade or two at most.
                    Assert.True(worst <= 2, $"{when}: the parts drawn together differ by up to {worst}");
                }
                Same("at first");
                // A part gone, one turned round, one mirrored back: every group after it is laid out again.
                all[3].gameObject.SetActive(false);
                all[50].transform.localScale = new Vector3(-1, 1, 1);
                all[60].transform.localScale = Vector3.One;
                all[70].mesh = meshes[0];
                Same("after a change");
                // Parts moved, turned and recoloured in runs whose meshes stay as they were: their corners are written again in place.
                all[20].transform.position += new Vector3(0.4f, 0.2f, 0);
                all[33].transform.localEulerAngles = new Vector3(0, 90, 0);
                all[40].material.color = new Engine.Color(0.9f, 0.2f, 0.1f);
                all[45].material.emission = new Engine.Color(0.2f, 0.4f, 0, 1);
                all[100].material.unlit = true;
                Same("after moving and recolouring");
            }
            finally { Raylib.UnloadRenderTexture(target); SceneRenderer.HelpFrom = helpFrom; }
        }
        finally { HiddenWindow.Close(); }
    }

    [WindowTheory]
    [InlineData(false, 0.6f)]
    [InlineData(true, 0.6f)]
    [InlineData(false, 2.5f)]
    public void Faces_lit_once_each_look_as_lit_per_pixel_and_shadows_and_particles_show_as_soft_spots(bool orthographic, float casterHeight)
    {
        Open();
        try
        {
            var camGo = new GameObject("camera");
            var cam = camGo.AddComponent<Camera>();
            cam.orthographic = orthographic;
            cam.orthographicSize = 4;
            camGo.transform.position = new Vector3(0, 7, -7);
            camGo.transform.LookAt(Vector3.Zero);
            MeshRenderer Part(string name, Engine.Mesh mesh, Vector3 at, Engine.Color color)
            {
                var go = new GameObject(name);
                go.transform.position = at;
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.material = new Material(color);
                return r;
            }
            Part("ground", Mesh.Primitive(MeshKind.Plane, new Vector3(20, 0, 20)), Vector3.Zero, new Engine.Color(0.7f, 0.65f, 0.5f));
            // A flat-faced model in colours of its own, as the game builds them, casting the shadow.
            var model = new Game.ModelBuilder()
                .Box(Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f), Engine.Color.white)
                .Ellipsoid(new Vector3(0.3f, 0.5f, 0), new Vector3(0.6f, 0.5f, 0.6f), new Engine.Color(0.2f, 0.4f, 0.9f), 7)
                .Build("test_model");
            var caster = Part("caster", model, new Vector3(0.5f, casterHeight, 0), new Engine.Color(0.8f, 0.2f, 0.2f));
            caster.castShadows = true;
            // The same model mirrored, so it is drawn with its other winding; a glowing unlit box; a round sphere,
            // lit per pixel between the others.
            Part("mirrored", model, new Vector3(-1.2f, 0.5f, 1.5f), Engine.Color.white).transform.localScale = new Vector3(-1, 1, 1);
            var glow = Part("glow", Mesh.Box(0.6f, 0.6f, 0.6f), new Vector3(1.6f, 0.3f, 1.8f), new Engine.Color(0.3f, 0.3f, 0.3f));
            glow.material.unlit = true;
            glow.material.emission = new Engine.Color(0.2f, 0.5f, 0.1f);
            Part("sphere", Mesh.Primitive(MeshKind.Sphere, new Vector3(1, 1, 1)), new Vector3(-1.8f, 0.5f, -1f), new Engine.Color(0.9f, 0.8f, 0.2f));
            // Behind the eye: left out of the draws, and the picture is the same as if it were drawn.
            Part("behind", Mesh.Primitive(MeshKind.Box, new Vector3(1, 1, 1)), new Vector3(0, 9, -10), Engine.Color.white);
            var fxGo = new GameObject("sparks");
            fxGo.transform.position = new Vector3(-1.5f, 1, 0);
            var fx = fxGo.AddComponent<ParticleEffect>();
            fx.startColor = Engine.Color.white;
            fx.startSize = 0.5f;
            fx.Emit(12);
            Assert.True(fx.Count > 0, "the effect emitted nothing");

            using var shader = new LitShader();
            Assert.True(shader.IsValid && shader.HasCorner && shader.HasDisc, "a program did not compile or reads other attribute slots");
            using var scene = new SceneRenderer(shader);
            var target = Raylib.LoadRenderTexture(W, H);
            var bg = cam.backgroundColor;
            try
            {
                byte[] Draw() => Render(target, bg, () => scene.Draw(cam, W, H));
                var picture = Draw();
                Assert.Equal(1, scene.LastCulledCount);
                // The flat-faced parts in one draw; the round sphere and the spots in one each.
                Assert.Equal(3, scene.LastDrawCalls);
                scene.Cull = false;
                scene.CornerLighting = false;
                var perPixel = Draw();
                Assert.Equal(0, scene.LastCulledCount);
                scene.Cull = true;
                scene.CornerLighting = true;
                int worst = 0;
                for (int i = 0; i < picture.Length; i++) worst = Math.Max(worst, Math.Abs(picture[i] - perPixel[i]));
                // The two programs may round a colour differently, by a step, never more.
                Assert.True(worst <= 1, $"faces lit once each differ from the per-pixel picture by up to {worst}");
                // The red caster shows red: its white and blue corners reach the shader tinted, not left black.
                int red = 0;
                for (int i = 0; i < picture.Length; i += 4) if (picture[i] > picture[i + 1] + 80) red++;
                Assert.True(red > 50, $"only {red} red pixels");

                caster.castShadows = false;
                fx.Clear();
                var bare = Draw();
                int darker = 0, lighter = 0, x0 = W, x1 = -1, y0 = H, y1 = -1;
                for (int i = 0; i < bare.Length; i += 4)
                {
                    int a = picture[i] + picture[i + 1] + picture[i + 2], b = bare[i] + bare[i + 1] + bare[i + 2];
                    if (a < b - 6)
                    {
                        darker++;
                        int x = i / 4 % W, y = i / 4 / W;
                        (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, y), Math.Max(y1, y));
                    }
                    else if (a > b + 6) lighter++;
                }
                Assert.True(darker > 150, $"the shadow darkened only {darker} pixels");
                Assert.True(lighter > 20, $"the particles lit only {lighter} pixels");
                if (casterHeight > 2)
                {
                    // Standing clear of its caster the shadow is an oval, not the square it is drawn on:
                    // an oval fills about π/4 of its box.
                    float fill = darker / (float)((x1 - x0 + 1) * (y1 - y0 + 1));
                    Assert.InRange(fill, 0.65f, 0.88f);
                }
            }
            finally { Raylib.UnloadRenderTexture(target); }
        }
        finally { HiddenWindow.Close(); }
    }
}
