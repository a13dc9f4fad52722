using System.Numerics;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// Flat-faced meshes are uploaded with their corners shared and each face's values on its last corner,
/// small faces first: every triangle must keep its place, its winding (both ways) and its own normal and colour.
/// </summary>
public sealed class ProvokingCornersTests
{
    public ProvokingCornersTests() { EngineRun.Reset(); }

    public static TheoryData<string> Meshes => new() { "box", "model", "plane" };

    private static MeshData Build(string which) => which switch
    {
        "box" => MeshBuilder.Build(Mesh.Box(1, 2, 3)),
        "plane" => MeshBuilder.Build(Mesh.Plane(4, 4)),
        // Like the game's models: several coloured pieces touching and overlapping, faces of one colour each.
        _ => MeshBuilder.Get(new ModelBuilder()
            .Box(Vector3.Zero, new Vector3(1, 1, 1), Engine.Color.red)
            .Box(new Vector3(0.5f, 0.5f, 0), new Vector3(1, 1, 1), Engine.Color.green)
            .Ellipsoid(new Vector3(0, 1, 0), new Vector3(1, 0.8f, 1), Engine.Color.blue, 7)
            .Build("test_model")),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_face_keeps_its_corners_winding_and_values_on_its_last_corner(string which)
    {
        var d = Build(which);
        Assert.True(d.FlatFaces);
        var p = d.Provoking;
        Assert.NotNull(p);
        Assert.Equal(d.Indices.Length, p!.Indices.Length);
        // Every triangle drawn once, smallest first.
        Assert.Equal(Enumerable.Range(0, d.Indices.Length / 3), p.SourceTriangles.Order());
        float last = 0;
        for (int t = 0; t < d.Indices.Length; t += 3)
        {
            int from = 3 * p.SourceTriangles[t / 3];
            var src = new[] { d.SharedPositions[d.Indices[from]], d.SharedPositions[d.Indices[from + 1]], d.SharedPositions[d.Indices[from + 2]] };
            float area = Vector3.Cross(src[1] - src[0], src[2] - src[0]).LengthSquared();
            Assert.True(area >= last * 0.9999f, $"triangle {t / 3} is smaller than the one before it");
            // Faces of one size keep the order they were built in.
            if (t > 0 && area == last) Assert.True(p.SourceTriangles[t / 3] > p.SourceTriangles[t / 3 - 1], $"triangle {t / 3} came before its equal");
            last = area;
            var got = new[] { p.Positions[p.Indices[t]], p.Positions[p.Indices[t + 1]], p.Positions[p.Indices[t + 2]] };
            // The same three places in the same turning order: a rotation of the stored triangle.
            int r = Array.IndexOf(src, got[0]);
            Assert.True(r >= 0, $"triangle {t / 3} lost a corner");
            Assert.Equal(src[(r + 1) % 3], got[1]);
            Assert.Equal(src[(r + 2) % 3], got[2]);
            // Wound the other way: the first two swapped, the own corner still last.
            Assert.Equal((p.Indices[t + 1], p.Indices[t], p.Indices[t + 2]), (p.IndicesFlipped[t], p.IndicesFlipped[t + 1], p.IndicesFlipped[t + 2]));
            int own = p.Indices[t + 2];
            Assert.Equal(d.SharedNormals[d.Indices[from]], p.Normals[own]);
            Assert.Equal(d.SharedColors?[d.Indices[from]], p.Colors?[own]);
        }
        // The point of it: fewer corners to shade than one set per face (a plane's two faces already share theirs).
        if (which == "plane") Assert.Equal(d.SharedPositions.Length, p.Positions.Length);
        else Assert.True(p.Positions.Length < d.SharedPositions.Length * 0.6, $"{p.Positions.Length} corners, were {d.SharedPositions.Length}");
    }

    [Fact]
    public void A_mesh_whose_light_or_colour_changes_across_a_face_keeps_its_own_corners()
    {
        // A round sphere's normals differ at a face's corners: lit per pixel, as built.
        Assert.Null(MeshBuilder.Build(Mesh.Sphere(1)).Provoking);
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        var n = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var blended = MeshBuilder.Get(Mesh.Custom("blend", v, n, new[] { 0, 1, 2 }, new[] { Engine.Color.red, Engine.Color.green, Engine.Color.red }));
        Assert.False(blended.FlatFaces);
        Assert.Null(blended.Provoking);
    }
}
