/*
 * Checks the rendering calculations that need no window: camera matrices, mesh building, shadow
 * discs and canvas coordinates. Engine space and Raylib space differ by a mirrored z axis, so most
 * camera, mesh and caster checks go through Coords first. Expected values come from the engine's
 * own camera, from known sizes or from the geometry of a triangle. The constructor resets the
 * engine state before each test.
 */
using System.Numerics;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Tests;

public class RenderMathTests
{
    public RenderMathTests() { EngineRun.Reset(); }

    /// <summary>The battle camera of the game scene.</summary>
    private static Camera BattleCamera()
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        go.transform.position = new Vector3(0, 16.76f, -11.09f);
        go.transform.eulerAngles = new Vector3(60, 0, 0);
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, 0f, -4f)]
    [InlineData(-4f, 1.5f, 6f)]
    [InlineData(2f, 3f, 10f)]
    public void Drawing_projects_world_points_where_the_engine_camera_says_they_are(float x, float y, float z)
    {
        // The engine camera answers in pixels, so the screen must have the same 540 by 960 size
        // that the matrices below assume.
        Screen.width = 540; Screen.height = 960;
        var cam = BattleCamera();
        var world = new Vector3(x, y, z);
        var expected = cam.WorldToScreenPoint(world);

        var view = Coords.ViewOf(cam.transform.position, cam.transform.rotation);
        var proj = Coords.Perspective(cam.fieldOfView, 540f / 960f, cam.nearClipPlane, cam.farClipPlane);
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection.
        var clip = Vector4.Transform(new Vector4(Coords.ToRaylib(world), 1), view * proj);
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        // Maps -1..1 to pixels on both axes without flipping y, so both results count upwards from
        // the bottom of the screen.
        var screen = new Vector2((ndc.X + 1) * 0.5f * 540, (ndc.Y + 1) * 0.5f * 960);

        Assert.Equal(expected.X, screen.X, 0.05f);
        Assert.Equal(expected.Y, screen.Y, 0.05f);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Theory]
    [InlineData(MeshKind.Box)]
    [InlineData(MeshKind.Sphere)]
    [InlineData(MeshKind.Cylinder)]
    [InlineData(MeshKind.Cone)]
    [InlineData(MeshKind.Capsule)]
    [InlineData(MeshKind.Torus)]
    public void Primitives_face_outward_and_are_front_faces_for_OpenGL_after_the_mirror(MeshKind kind)
    {
        var data = MeshBuilder.Build(Mesh.Primitive(kind, new Vector3(1.2f, 2f, 0.8f), 12));
        // Corners are not shared in this form, so 36 is the twelve triangles of a box, the
        // simplest shape in the table.
        Assert.True(data.VertexCount >= 36);
        var world = Coords.ObjectToRaylib(Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(2, 1, 3));
        for (int i = 0; i < data.VertexCount; i += 3)
        {
            var n = data.Normals[i] + data.Normals[i + 1] + data.Normals[i + 2];
            var c = (data.Positions[i] + data.Positions[i + 1] + data.Positions[i + 2]) / 3;
            // The other shapes are convex about their origin, so an outward normal never points
            // back to it. A torus is left out because the inner side of its ring does face the
            // centre.
            if (kind != MeshKind.Torus) Assert.True(Vector3.Dot(n, c) > -1e-4f, $"{kind} triangle {i / 3} normal points inward");
            // After the z mirror every triangle is an OpenGL front face (counter-clockwise towards its normal).
            var a = Vector3.Transform(data.Positions[i], world); var b = Vector3.Transform(data.Positions[i + 1], world); var cc = Vector3.Transform(data.Positions[i + 2], world);
            Matrix4x4.Invert(world, out var inv);
            // The inverse transpose keeps the normal perpendicular to its face under the mirror.
            // Only the sign is tested below, so neither vector needs unit length.
            var nw = Vector3.TransformNormal(n, Matrix4x4.Transpose(inv));
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, cc - a), nw) > 0);
        }
    }

    [Fact]
    public void Sizes_of_primitives_follow_the_description()
    {
        var box = MeshBuilder.Build(Mesh.Box(2, 1, 4));
        // Boxes are centred on their origin, so a size of (2, 1, 4) reaches half of each to either
        // side.
        Assert.Equal(new Vector3(-1, -0.5f, -2), box.BoundsMin);
        Assert.Equal(new Vector3(1, 0.5f, 2), box.BoundsMax);
        var cyl = MeshBuilder.Build(Mesh.Cylinder(1, 3));
        Assert.Equal(3f, cyl.BoundsMax.Y - cyl.BoundsMin.Y, 1e-4f);
        Assert.Equal(1f, cyl.BoundsMax.X - cyl.BoundsMin.X, 1e-4f);
        var plane = MeshBuilder.Build(Mesh.Plane(6, 10));
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        var shared = Mesh.Box(1, 1, 1);
        // Get must return the same object for the same mesh, not build it again.
        Assert.Same(MeshBuilder.Get(shared), MeshBuilder.Get(shared));
    }

    [Fact]
    public void Custom_meshes_get_flat_normals_and_bad_indices_are_dropped_with_an_error()
    {
        Log.Capture = true;
        var v = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) };
        // The normals are empty, so they have to be computed from the corners. The second triangle
        // refers to vertex 9 of three; dropping it leaves 3 of the 6 corners.
        var mesh = Mesh.Custom("tri", v, Array.Empty<Vector3>(), new[] { 0, 1, 2, 0, 1, 9 }, new[] { Color.red, Color.red, Color.red });
        var data = MeshBuilder.Build(mesh);
        Assert.Equal(3, data.VertexCount);
        // Clockwise (0,0,0) → (0,1,0) → (1,0,0) seen from -z: the front faces -z.
        Assert.All(data.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.NotNull(data.Colors);
        Assert.Contains(Log.Captured, l => l.level == Log.Level.Error && l.text.Contains("tri"));
        Log.Reset();
    }

    [Fact]
    public void Shadow_discs_of_one_unit_merge_and_those_of_neighbours_stay_apart()
    {
        var s = new ShadowBlobs();
        s.Add(new ShadowBlobs.Disc(0, 0, 0.5f, 0.3f));
        s.Add(new ShadowBlobs.Disc(0.1f, 0, 0.3f, 0.4f));
        Assert.Single(s.Discs);
        Assert.True(s.Discs[0].Radius >= 0.5f);
        // The merged disc takes the stronger alpha of 0.3 and 0.4, not their sum.
        Assert.Equal(0.4f, s.Discs[0].Alpha);
        s.Add(new ShadowBlobs.Disc(2, 0, 0.5f, 0.3f));
        Assert.Equal(2, s.Discs.Count);
    }

    [Fact]
    public void A_crowd_keeps_a_shadow_per_unit_instead_of_chaining_into_one_blob()
    {
        // Ten units shoulder to shoulder, closer than the merge distance of their neighbours.
        var s = new ShadowBlobs();
        // The centres are 0.28 apart and span 2.52 in all. The limit on a merged disc's radius is
        // what stops each merge from reaching the next unit.
        for (int i = 0; i < 10; i++) s.Add(new ShadowBlobs.Disc(i * 0.28f, 0, 0.5f, 0.3f));
        Assert.True(s.Discs.Count >= 5, $"{s.Discs.Count} discs");
        Assert.All(s.Discs, d => Assert.True(d.Radius <= 0.5f * ShadowBlobs.MergeGrowth + 1e-4f, $"radius {d.Radius}"));
    }

    [Fact]
    public void A_caster_high_above_the_ground_casts_a_fainter_shadow()
    {
        var box = MeshBuilder.Build(Mesh.Box(1, 1, 1));
        // A unit box centred at 0.5 stands with its bottom at 0; the one at 6 has its bottom at
        // 5.5.
        var low = new ShadowBlobs(); low.AddCaster(Coords.ObjectToRaylib(Matrix4x4.CreateTranslation(0, 0.5f, 0)), box);
        var high = new ShadowBlobs(); high.AddCaster(Coords.ObjectToRaylib(Matrix4x4.CreateTranslation(0, 6f, 0)), box);
        Assert.True(high.Discs[0].Alpha < low.Discs[0].Alpha);
        // Just under the feet of a caster on the ground, but a leaping one's shadow stays near the ground.
        Assert.Equal(ShadowBlobs.GroundY, low.Discs[0].Y, 1e-3f);
        Assert.True(high.Discs[0].Y <= ShadowBlobs.GroundY + ShadowBlobs.MaxLift + 1e-4f);
        var onTile = new ShadowBlobs(); onTile.AddCaster(Coords.ObjectToRaylib(Matrix4x4.CreateTranslation(0, 0.7f, 0)), box);
        // The centre at 0.7 puts the bottom face at 0.2, and the shadow lies 0.01 above that.
        Assert.Equal(0.21f, onTile.Discs[0].Y, 1e-3f);
        // The z mirror: a caster at engine z = 3 casts at Raylib z = -3.
        var far = new ShadowBlobs(); far.AddCaster(Coords.ObjectToRaylib(Matrix4x4.CreateTranslation(1, 0.5f, 3)), box);
        Assert.Equal(-3f, far.Discs[0].Z, 1e-4f);
    }

    [Fact]
    public void Canvas_units_map_to_screen_pixels_with_y_flipped()
    {
        // At scale 0.5 the canvas point (1080, 1920) lands on x = 540 and y = 960 - 960 = 0, while
        // the canvas origin is the bottom left of the screen.
        var m = Coords.CanvasToScreen(0.5f, Vector2.Zero, 960);
        Assert.Equal(new Vector2(0, 960), Vector2.Transform(Vector2.Zero, m));
        Assert.Equal(new Vector2(540, 0), Vector2.Transform(new Vector2(1080, 1920), m));
        // A graphic's y-down frame composed with it keeps orientation (no mirror): text stays upright.
        var g = Coords.LocalYDown * m;
        // Each of the two matrices flips y once, and two flips cancel, which a positive
        // determinant shows.
        Assert.True(g.GetDeterminant() > 0);
    }
}
