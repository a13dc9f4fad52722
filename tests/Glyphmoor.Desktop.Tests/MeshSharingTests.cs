/*
 * Checks that a built mesh's indexed form, shared corners plus an index list, expands back to
 * exactly the unshared positions and normals.
 */
using System.Numerics;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Tests;

public class MeshSharingTests
{
    [Theory]
    [InlineData(MeshKind.Box, 24)]
    [InlineData(MeshKind.Sphere, 0)]
    [InlineData(MeshKind.Cylinder, 0)]
    public void Shared_corners_draw_the_same_triangles_with_fewer_vertices(MeshKind kind, int expectedShared)
    {
        var d = MeshBuilder.Build(Mesh.Primitive(kind, new Vector3(1, 2, 1), 12));
        Assert.True(d.Drawable);
        Assert.Equal(d.VertexCount, d.Indices.Length);
        // Zero means the count is not pinned. The box is pinned at 24, four corners for each of
        // six faces, because corners that meet at an edge differ in their normals and cannot
        // merge.
        if (expectedShared > 0) Assert.Equal(expectedShared, d.SharedPositions.Length);
        Assert.True(d.SharedPositions.Length < d.VertexCount);
        for (int i = 0; i < d.VertexCount; i++)
        {
            Assert.Equal(d.Positions[i], d.SharedPositions[d.Indices[i]]);
            Assert.Equal(d.Normals[i], d.SharedNormals[d.Indices[i]]);
        }
        // The flipped order is the same triangles wound the other way.
        for (int i = 0; i < d.Indices.Length; i += 3)
            Assert.Equal((d.Indices[i], d.Indices[i + 1], d.Indices[i + 2]), (d.IndicesFlipped[i], d.IndicesFlipped[i + 2], d.IndicesFlipped[i + 1]));
    }
}
