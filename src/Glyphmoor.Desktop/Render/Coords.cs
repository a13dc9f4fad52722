using System.Numerics;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// The only place where the engine's conventions meet Raylib's.
///
/// 3D: the engine is left-handed (x right, y up, z forward); Raylib/OpenGL are right-handed. We mirror
/// the z axis: a point (x, y, z) becomes (x, y, -z), a direction likewise, and the camera looks down -z
/// instead of +z. The picture on screen is unchanged by this, and so is the winding of a triangle as seen
/// on screen; mesh data is therefore kept in engine space wound counter-clockwise seen from the front,
/// OpenGL's rule (a left-handed engine's clockwise-front custom meshes are rewound when they are built).
///
/// Matrices: System.Numerics matrices are row-vector (v * M). Their memory layout is exactly what OpenGL
/// reads as a column-major column-vector matrix, so we hand them to rlgl by pointer; Raylib-cs's
/// <c>Matrix4x4</c> overloads expect raylib's own layout, which is the transpose.
///
/// UI: canvas units have their origin bottom-left with y up; the Raylib screen has y down.
/// </summary>
public static class Coords
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>
    /// Object-to-world for drawing: takes a mesh's vertices, which stay in the engine's local space, to
    /// Raylib world space (the engine's local-to-world, then the mirror).
    /// </summary>
    public static Matrix4x4 ObjectToRaylib(Matrix4x4 engineLocalToWorld) => engineLocalToWorld * MirrorZ;

    /// <summary>Right-handed view matrix (row-vector) of an engine camera transform, in Raylib space.</summary>
    public static Matrix4x4 ViewOf(Vector3 enginePosition, Quaternion engineRotation)
    {
        var eye = ToRaylib(enginePosition);
        var fwd = ToRaylib(Vector3.Transform(Vector3.UnitZ, engineRotation));
        var up = ToRaylib(Vector3.Transform(Vector3.UnitY, engineRotation));
        return Matrix4x4.CreateLookAt(eye, eye + fwd, up);
    }

    /// <summary>OpenGL perspective (clip z in -1..1), row-vector form; fov is vertical, in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>OpenGL orthographic projection, row-vector form; <paramref name="halfHeight"/> is the camera's orthographic size.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        halfHeight = MathF.Max(halfHeight, 1e-4f);
        return new Matrix4x4
        {
            M11 = 1f / (halfHeight * aspect),
            M22 = 1f / halfHeight,
            M33 = -2f / (far - near),
            M43 = -(far + near) / (far - near),
            M44 = 1f,
        };
    }

    /// <summary>Screen pixels with y up (the engine's pointer and UI convention) to Raylib's y down, and back.</summary>
    public static Vector2 FlipY(Vector2 p, float screenHeight) => new(p.X, screenHeight - p.Y);

    /// <summary>
    /// Maps canvas units (y up) to Raylib screen pixels (y down): scale by <paramref name="pixelsPerUnit"/>,
    /// flip y, and put the canvas origin at <paramref name="originPixelsYUp"/> (pixels, y up).
    /// </summary>
    public static Matrix4x4 CanvasToScreen(float pixelsPerUnit, Vector2 originPixelsYUp, float screenHeight)
        => Matrix4x4.CreateScale(pixelsPerUnit, -pixelsPerUnit, 1f)
           * Matrix4x4.CreateTranslation(originPixelsYUp.X, screenHeight - originPixelsYUp.Y, 0);

    /// <summary>A graphic's own frame turned y-down, so Raylib's shape and text calls can draw in it upright.</summary>
    public static readonly Matrix4x4 LocalYDown = Matrix4x4.CreateScale(1, -1, 1);
}
