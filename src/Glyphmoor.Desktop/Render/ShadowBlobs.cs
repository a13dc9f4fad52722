using System.Numerics;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Soft round shadows: a dark disc on the ground under each shadow caster, fading to nothing at its rim
/// and growing fainter the higher the caster is. Discs that mostly overlap (the parts of one unit) are
/// merged into one, so a unit made of many parts casts one shadow rather than a dark stack.
/// </summary>
public sealed class ShadowBlobs
{
    public readonly record struct Disc(float X, float Z, float Radius, float Alpha, float Y = 0.02f);

    /// <summary>Height of the ground plane the shadows lie on (just above y = 0 to avoid fighting it).</summary>
    public static float GroundY { get; set; } = 0.02f;
    /// <summary>
    /// A shadow lies just under its caster's feet, so units standing on a raised tile keep theirs, but never
    /// higher than this above the ground: a leaping unit's shadow stays down.
    /// </summary>
    public static float MaxLift { get; set; } = 0.4f;
    public static float Darkness { get; set; } = 0.45f;

    private readonly List<Disc> discs = new();
    public IReadOnlyList<Disc> Discs => discs;

    public void Clear() => discs.Clear();

    /// <summary>Adds a caster from its world matrix (Raylib space) and its mesh bounds.</summary>
    public void AddCaster(Matrix4x4 world, MeshData mesh)
    {
        var lo = mesh.BoundsMin; var hi = mesh.BoundsMax;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue, minY = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var w = Vector3.Transform(c, world);
            minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
            minZ = MathF.Min(minZ, w.Z); maxZ = MathF.Max(maxZ, w.Z);
            minY = MathF.Min(minY, w.Y);
        }
        float radius = MathF.Max(maxX - minX, maxZ - minZ) * 0.95f;
        if (radius <= 1e-3f) return;
        float height = MathF.Max(0, minY - GroundY);
        float alpha = Darkness * Math.Clamp(1f - height / (radius * 6f + 1f), 0.15f, 1f);
        float y = Math.Clamp(minY + 0.01f, GroundY, GroundY + MaxLift);
        Add(new Disc((minX + maxX) * 0.5f, (minZ + maxZ) * 0.5f, radius, alpha, y));
    }

    /// <summary>How much larger than the larger of two discs their merged disc may be.</summary>
    public const float MergeGrowth = 1.15f;

    public void Add(Disc d)
    {
        for (int i = 0; i < discs.Count; i++)
        {
            var o = discs[i];
            float dist = MathF.Sqrt((o.X - d.X) * (o.X - d.X) + (o.Z - d.Z) * (o.Z - d.Z));
            float larger = MathF.Max(o.Radius, d.Radius);
            // Union of the two circles' extents, as one disc.
            float r = MathF.Max(larger, (dist + o.Radius + d.Radius) * 0.5f);
            // Only discs that mostly cover each other merge (the parts of one unit): a union that grows
            // the disc would let a crowd chain into a few huge dark blobs spread over several units.
            if (dist < larger * 0.6f && r <= larger * MergeGrowth)
            {
                float wo = o.Radius * o.Radius, wd = d.Radius * d.Radius;
                discs[i] = new Disc((o.X * wo + d.X * wd) / (wo + wd), (o.Z * wo + d.Z * wd) / (wo + wd), r, MathF.Max(o.Alpha, d.Alpha), MathF.Min(o.Y, d.Y));
                return;
            }
        }
        discs.Add(d);
    }

    internal void Emit(SceneRenderer target)
    {
        // Dark in the middle, 70 % of it at 55 % of the radius, fading out to the rim.
        uint falloff = SceneRenderer.Falloff(0.55f, 0.7f);
        foreach (var d in discs)
        {
            uint colour = MeshData.Pack(new Engine.Color(0.05f, 0.08f, 0.05f, d.Alpha));
            target.Spot(new Vector3(d.X, d.Y, d.Z), new Vector3(d.Radius, 0, 0), new Vector3(0, 0, d.Radius), colour, falloff);
        }
    }
}
