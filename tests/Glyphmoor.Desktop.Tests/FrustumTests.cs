/*
 * Checks the culling in SceneRenderer against the projection itself: planes taken from a matrix
 * must judge a point as its clip coordinates do. ViewProj builds the camera for both tests. The
 * second test adds a radius and uses the perspective camera only.
 */
using System.Numerics;
using Glyphmoor.Desktop.Render;

namespace Glyphmoor.Desktop.Tests;

public class FrustumTests
{
    private static Matrix4x4 ViewProj(bool orthographic)
    {
        var eye = new Vector3(0, 6, -9);
        var rot = Engine.MathX.LookRotation(-eye, Vector3.UnitY);
        var proj = orthographic ? Coords.Orthographic(5, 0.5625f, 0.3f, 60) : Coords.Perspective(55, 0.5625f, 0.3f, 60);
        return Coords.ViewOf(eye, rot) * proj;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_point_counts_as_seen_exactly_when_it_projects_inside_the_clip_volume(bool orthographic)
    {
        var m = ViewProj(orthographic);
        Span<Vector4> planes = stackalloc Vector4[6];
        SceneRenderer.FrustumPlanes(m, planes);
        // The fixed seed repeats the same points, so a failure can be reproduced.
        var rng = new Random(5);
        int inside = 0, outside = 0;
        for (int i = 0; i < 4000; i++)
        {
            var p = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 30 - 10, rng.NextSingle() * 90 - 25);
            var c = Vector4.Transform(new Vector4(p, 1), m);
            // The smallest gap decides: clip (1, 2, 3, 5) gives min(4, 3, 2) = 2, inside, while x
            // = 6 gives -1, outside.
            float margin = MathF.Min(MathF.Min(c.W - MathF.Abs(c.X), c.W - MathF.Abs(c.Y)), c.W - MathF.Abs(c.Z));
            // Right on a plane either answer is fair.
            if (MathF.Abs(margin) < 1e-3f * MathF.Max(1, MathF.Abs(c.W))) continue;
            bool clipInside = margin > 0;
            Assert.True(clipInside == SceneRenderer.InFrustum(planes, p, 0), $"{p} (clip {c}) inside: {clipInside}");
            if (clipInside) inside++; else outside++;
        }
        Assert.True(inside > 40 && outside > 40, $"{inside} inside, {outside} outside: the sample misses a side");
    }

    [Theory]
    [InlineData(0, 0, 0, 0.5f, true)]
    [InlineData(0, 6, -12, 0.5f, false)]   // behind the eye
    [InlineData(0, 6, -12, 4f, true)]      // behind, but big enough to reach past the eye into view
    [InlineData(-60, 0, 0, 1f, false)]     // far off to one side
    [InlineData(0, 0, 200, 5f, false)]     // past the far plane
    public void A_sphere_is_left_out_only_when_wholly_outside(float x, float y, float z, float r, bool seen)
    {
        Span<Vector4> planes = stackalloc Vector4[6];
        SceneRenderer.FrustumPlanes(ViewProj(false), planes);
        // The centre at z -12 lies about 2.5 behind the eye along the view direction, 2.8 from the
        // near plane at 0.3, so radius 0.5 stays out and 4 reaches in.
        Assert.Equal(seen, SceneRenderer.InFrustum(planes, Coords.ToRaylib(new Vector3(x, y, z)), r));
    }
}
