/*
 * Checks the orthographic projection together with the view matrix, by following engine points
 * into clip space.
 */
using System.Numerics;
using Glyphmoor.Desktop.Render;

namespace Glyphmoor.Desktop.Tests;

public class OrthographicTests
{
    [Fact]
    public void An_orthographic_camera_maps_its_size_to_the_screen_edges_and_keeps_depth_in_range()
    {
        var view = Coords.ViewOf(new Vector3(0, 0, -10), Quaternion.Identity);
        // Half-height 5 times aspect 0.5 gives half-width 2.5, so y = 5 and x = 2.5 must land
        // exactly on 1.
        var proj = Coords.Orthographic(5, 0.5f, 0.3f, 100);
        Vector4 Clip(Vector3 w) => Vector4.Transform(new Vector4(Coords.ToRaylib(w), 1), view * proj);
        var top = Clip(new Vector3(0, 5, 0));
        var right = Clip(new Vector3(2.5f, 0, 0));
        Assert.Equal(1f, top.Y / top.W, 1e-4f);
        Assert.Equal(1f, right.X / right.W, 1e-4f);
        Assert.InRange(Clip(new Vector3(0, 0, 50)).Z, -1f, 1f);
        Assert.True(Clip(new Vector3(0, 0, 0)).Z < Clip(new Vector3(0, 0, 50)).Z);
    }
}
