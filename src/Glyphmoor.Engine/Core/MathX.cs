/*
 * Stateless float maths for scalars, vectors and quaternions; angles go in and out in degrees and
 * become radians only inside. Repeat underlies PingPong and DeltaAngle, and RotateTowards takes
 * its step from Angle. Euler and ToEuler are a pair: changing the axis order in one breaks the
 * other.
 */
using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>Small maths helpers in the engine's convention: left-handed, y up, z forward, degrees.</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// A span under Epsilon returns 0 instead of dividing by nearly nothing; a may exceed b, so
    /// (10, 0, 5) gives 0.5.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => MathF.Abs(b - a) < Epsilon ? 0f : Clamp01((v - a) / (b - a));
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDistance || len < Epsilon ? target : current + d / len * maxDistance;
    }
    /// <summary>
    /// Floor wraps negatives upward: Repeat(-30, 360) is 330. The clamp catches rounding, so the
    /// result can equal length.
    /// </summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10, -340 wraps to 20; from 10 to 350, 340 becomes -20. Exactly 180 stays
        // positive.
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // Poses turn most parts about one axis each frame: a zero angle is the identity, and multiplying
        // by the identity changes nothing, so those factors (and their sines) are left out.
        bool any = false;
        // The right-hand factor of a quaternion product acts first, so building y * x * z turns
        // about z first.
        var q = Quaternion.Identity;
        if (y != 0f) { q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad); any = true; }
        if (x != 0f) { var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad); q = any ? q * qx : qx; any = true; }
        if (z != 0f) { var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad); q = any ? q * qz : qz; }
        return Quaternion.Normalize(q);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles (degrees, each in 0..360) of a rotation, inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r02 = 2 * (x * z + y * w);
        float r10 = 2 * (x * y + z * w);
        float r11 = 1 - 2 * (x * x + z * z);
        float r12 = 2 * (y * z - x * w);
        float r22 = 1 - 2 * (x * x + y * y);
        float r00 = 1 - 2 * (y * y + z * z);
        float r20 = 2 * (x * z - y * w);
        float ex, ey, ez;
        // r12 is -sin(x). Near x = ±90 the y and z turns share an axis and the Atan2 inputs below
        // vanish, so the other branch sets z to 0 and gives y the whole turn.
        if (MathF.Abs(r12) < 0.99999f)
        {
            // Asin keeps x within -90..90, so Euler(120, 0, 0) comes back as (60, 180, 180), the
            // same rotation.
            ex = MathF.Asin(Math.Clamp(-r12, -1f, 1f));
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        else
        {
            ex = r12 < 0 ? MathF.PI / 2 : -MathF.PI / 2;
            ey = MathF.Atan2(-r20, r00);
            ez = 0;
        }
        return new Vector3(Wrap360(ex * Rad2Deg), Wrap360(ey * Rad2Deg), Wrap360(ez * Rad2Deg));
    }

    private static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // Snaps values just under 360 to 0, so rounding noise such as -0.00001 does not read as a
        // full turn.
        if (a >= 359.9999f) a = 0;
        return a;
    }

    /// <summary>The rotation whose forward (+z) points along <paramref name="forward"/> with y toward <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // An up parallel to forward leaves no sideways axis, so another is crossed instead: y, or
        // x when forward is nearly vertical.
        if (r.LengthSquared() < 1e-12f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Row-vector rotation matrix: rows are the images of x, y, z.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence Abs; Min keeps rounding from pushing Acos past 1
        // into NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < Epsilon) return to;
        // Steps by a share of the whole angle: 30 of 90 degrees is a third. The cap at 1 stops at
        // the target.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
