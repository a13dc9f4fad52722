using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The melee creatures: a round four-legged beast facing +z that grows with its tier and gains ornaments
/// (ears, then horns from e4, a spiked crest from e7, armour plates from e10, a crown from e13). Enemies
/// wear their own palette, glowing eyes and sharper spikes. Body, head and ornaments are one mesh; each
/// leg is its own part so the walk can swing it.
/// </summary>
public static class CreatureModel
{
    // Meshes are descriptions the renderer turns into buffers once; every unit of a kind and tier shares them.
    private static readonly Dictionary<(int tier, bool enemy), (Mesh body, Mesh leg)> meshes = new();

    // Compiled once, optimised: builds units on loads and on purchases, not in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static UnitRig Build(Transform body, int tier, bool enemy)
    {
        (Mesh body, Mesh leg) parts;
        lock (meshes)
            if (!meshes.TryGetValue((tier, enemy), out parts)) meshes[(tier, enemy)] = parts = Meshes(tier, enemy);
        var rigGo = GameObject.Create("rig", body);
        rigGo.transform.localScale = new Vector3(Size(tier, enemy));
        rigGo.transform.localPosition = new Vector3(0, 0, -CreatureModel.SetBack * Size(tier, enemy));
        Renderer(rigGo, parts.body, castShadows: true);
        // Legs pivot at the hip so a swing moves the foot.
        var a = new List<Transform>(); var b = new List<Transform>();
        foreach (var (x, z, first) in new[] { (-0.28f, 0.3f, true), (0.28f, -0.3f, true), (0.28f, 0.3f, false), (-0.28f, -0.3f, false) })
        {
            var leg = GameObject.Create("leg", rigGo.transform, new Vector3(x, 0.42f, z));
            Renderer(leg, parts.leg, castShadows: false);
            (first ? a : b).Add(leg.transform);
        }
        return new UnitRig { root = rigGo.transform, legsA = a.ToArray(), legsB = b.ToArray() };
    }

    private static (Mesh body, Mesh leg) Meshes(int tier, bool enemy)
    {
        var main = UnitPalette.Main(enemy, animal_type.animal, tier);
        var light = Color.Lerp(main, Color.white, 0.45f);
        var dark = main.Shade(0.62f);
        var accent = UnitPalette.Accent(enemy, tier);

        var m = new ModelBuilder();
        // Torso and belly, a bit longer and heavier at higher tiers.
        // Rounder with each tier, but not so much that the top tiers spill over into the next cell.
        float bulk = 1 + tier * 0.01f;
        m.Ellipsoid(new Vector3(0, 0.62f, 0), new Vector3(0.92f * bulk, 0.72f, 1.1f * bulk), main, 10);
        m.Ellipsoid(new Vector3(0, 0.5f, 0.06f), new Vector3(0.72f, 0.46f, 0.86f), light, 8);
        // Head with snout, nose and eyes.
        m.Ellipsoid(new Vector3(0, 1.0f, 0.52f), new Vector3(0.72f, 0.64f, 0.66f), main, 10);
        m.Ellipsoid(new Vector3(0, 0.9f, 0.84f), new Vector3(0.38f, 0.26f, 0.3f), light, 8);
        m.Ellipsoid(new Vector3(0, 0.96f, 0.99f), new Vector3(0.13f, 0.09f, 0.07f), UnitPalette.Ink, 6);
        var eye = enemy ? (tier >= 7 ? UnitPalette.Ember : Color.Hex("#FFE14A")) : Color.white;
        foreach (float x in new[] { -0.17f, 0.17f })
        {
            m.Ellipsoid(new Vector3(x, 1.09f, 0.79f), new Vector3(0.15f, 0.16f, 0.08f), eye, 6);
            if (!enemy) m.Ellipsoid(new Vector3(x, 1.08f, 0.83f), new Vector3(0.08f, 0.09f, 0.04f), UnitPalette.Ink, 6);
            // Ears, pointed for the enemy.
            m.Cone(new Vector3(x * 1.35f, 1.34f, 0.42f), 0.24f, enemy ? 0.4f : 0.3f, dark, 5, new Vector3(0, 0, x < 0 ? 22 : -22));
        }
        // Tail.
        m.Cone(new Vector3(0, 0.86f, -0.6f), 0.2f, 0.42f, dark, 5, new Vector3(-55, 0, 0));
        if (tier >= 3)
            foreach (float x in new[] { -0.2f, 0.2f })
                m.Cone(new Vector3(x, 1.38f, 0.6f), 0.14f + tier * 0.006f, 0.34f + tier * 0.02f, enemy ? UnitPalette.Bone : UnitPalette.Ivory, 6,
                    new Vector3(25, 0, x < 0 ? 18 : -18));
        if (tier >= 6)
        {
            int spikes = tier >= 9 ? 5 : 3;
            for (int i = 0; i < spikes; i++)
            {
                float z = 0.35f - i * (0.8f / spikes);
                m.Cone(new Vector3(0, 1.0f - i * 0.03f, z), 0.2f, enemy ? 0.36f : 0.26f, accent, 5, new Vector3(-15, 0, 0));
            }
        }
        if (tier >= 9)
        {
            // A riveted shell over the back and a brow guard.
            var plate = Color.Lerp(main, enemy ? UnitPalette.DarkSteel : UnitPalette.Steel, 0.55f);
            m.Ellipsoid(new Vector3(0, 0.9f, -0.02f), new Vector3(0.66f * bulk, 0.26f, 0.7f * bulk), plate, 8);
            for (int i = 0; i < 4; i++)
                m.Ellipsoid(new Vector3(i < 2 ? -0.22f : 0.22f, 0.98f, i % 2 == 0 ? 0.16f : -0.22f), new Vector3(0.09f, 0.07f, 0.09f), accent, 5);
            m.Box(new Vector3(0, 1.26f, 0.62f), new Vector3(0.36f, 0.06f, 0.3f), plate, new Vector3(18, 0, 0));
        }
        if (tier >= 12) Crown(m, new Vector3(0, 1.36f, 0.48f), 0.42f, enemy);
        var legMesh = new ModelBuilder()
            .Cylinder(new Vector3(0, -0.2f, 0), 0.22f, 0.42f, dark, 6)
            .Ellipsoid(new Vector3(0, -0.4f, 0.04f), new Vector3(0.26f, 0.12f, 0.3f), dark.Shade(0.8f), 6)
            .Build($"creature_leg_{(enemy ? "enemy" : "ally")}_e{tier + 1}");
        return (m.Build($"creature_{(enemy ? "enemy" : "ally")}_e{tier + 1}"), legMesh);
    }

    /// <summary>
    /// How far the model stands back from its unit's point, in model sizes: the point is the cell's
    /// centre, and a model standing on it looked, seen from the camera's height, as if it stood on the
    /// cell's far edge.
    /// </summary>
    public const float SetBack = 0.16f;

    /// <summary>
    /// The model's scale for a tier. A first-tier unit stands about 50 pixels tall at the battle camera in
    /// a 540 × 960 window; the first merges make it plainly bigger, and every tier still adds a little, so
    /// an e15 (a quarter up on an e1) still stands within its cell's width.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Size(int tier, bool enemy) => 1.35f + 0.25f * (1f - MathF.Exp(-tier / 3f)) + 0.008f * tier;

    /// <summary>A gold band with points; the enemy's is dark iron with ember points.</summary>
    public static void Crown(ModelBuilder m, Vector3 at, float width, bool enemy)
    {
        var band = enemy ? UnitPalette.DarkSteel : UnitPalette.Gold;
        var point = enemy ? UnitPalette.Ember : UnitPalette.Gold;
        m.Frustum(at, width, width * 1.1f, 0.14f, band, 8);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2 / 5;
            m.Cone(at + new Vector3(MathF.Cos(a) * width * 0.45f, 0.14f, MathF.Sin(a) * width * 0.45f), 0.09f, 0.18f, point, 4);
        }
        m.Ellipsoid(at + new Vector3(0, 0.02f, width * 0.5f), new Vector3(0.08f, 0.08f, 0.05f), enemy ? UnitPalette.Gold : Color.Hex("#E8524A"), 6);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static MeshRenderer Renderer(GameObject go, Mesh mesh, bool castShadows)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(Color.white, mesh.name);
        r.castShadows = castShadows;
        return r;
    }
}
