using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The ranged fighters: a stocky figure facing +z with a tunic in its tier's colour. Headgear climbs the
/// tiers (cap, pointed hat, plumed helmet, horned helmet, crown), with shoulder plates from e5 and a cape
/// from e8. Throwers hold a stone in the right hand; long-hand tiers have no arms of their own (their
/// stretching arms are built beside the model). Each arm is its own part so throws and cheers swing it.
/// </summary>
public static class FighterModel
{
    /// <summary>Tiers (0-based) that fight with stretching arms instead of throwing.</summary>
    // Compiled once, optimised: builds units on loads and on purchases, not in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool IsLongHand(int tier) => tier is 3 or 8 or 13;

    private static readonly Dictionary<(int tier, bool enemy), (Mesh body, Mesh armL, Mesh armR)> meshes = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static UnitRig Build(Transform body, int tier, bool enemy)
    {
        (Mesh body, Mesh armL, Mesh armR) parts;
        lock (meshes)
            if (!meshes.TryGetValue((tier, enemy), out parts)) meshes[(tier, enemy)] = parts = Meshes(tier, enemy);
        var rigGo = GameObject.Create("rig", body);
        rigGo.transform.localScale = new Vector3(CreatureModel.Size(tier, enemy));
        rigGo.transform.localPosition = new Vector3(0, 0, -CreatureModel.SetBack * CreatureModel.Size(tier, enemy));
        CreatureModel.Renderer(rigGo, parts.body, castShadows: true);
        var rig = new UnitRig { root = rigGo.transform, thrower = true };
        if (!IsLongHand(tier))
        {
            var l = GameObject.Create("arm_l", rigGo.transform, new Vector3(-0.38f, 1.02f, 0));
            CreatureModel.Renderer(l, parts.armL, castShadows: false);
            var r = GameObject.Create("arm_r", rigGo.transform, new Vector3(0.38f, 1.02f, 0));
            CreatureModel.Renderer(r, parts.armR, castShadows: false);
            rig.armL = l.transform; rig.armR = r.transform;
        }
        return rig;
    }

    private static (Mesh, Mesh, Mesh) Meshes(int tier, bool enemy)
    {
        var main = UnitPalette.Main(enemy, animal_type.human, tier);
        var dark = main.Shade(0.6f);
        var skin = enemy ? UnitPalette.EnemySkin : UnitPalette.Skin;
        var accent = UnitPalette.Accent(enemy, tier);
        var metal = enemy ? UnitPalette.DarkSteel : UnitPalette.Steel;
        string side = enemy ? "enemy" : "ally";

        var m = new ModelBuilder();
        // Boots and legs, tunic, belt.
        foreach (float x in new[] { -0.15f, 0.15f })
        {
            m.Box(new Vector3(x, 0.26f, 0), new Vector3(0.2f, 0.5f, 0.24f), dark);
            m.Box(new Vector3(x, 0.06f, 0.04f), new Vector3(0.24f, 0.12f, 0.34f), UnitPalette.Ink.Shade(1.6f));
        }
        m.Frustum(new Vector3(0, 0.82f, 0), 0.66f, 0.52f, 0.64f, main, 8);
        m.Cylinder(new Vector3(0, 0.58f, 0), 0.68f, 0.1f, dark.Shade(0.7f), 8);
        m.Box(new Vector3(0, 0.58f, 0.33f), new Vector3(0.14f, 0.12f, 0.04f), accent);
        // Head and face.
        m.Ellipsoid(new Vector3(0, 1.38f, 0), new Vector3(0.52f, 0.52f, 0.5f), skin, 10);
        var eye = enemy ? UnitPalette.Ember : UnitPalette.Ink;
        m.Ellipsoid(new Vector3(-0.1f, 1.42f, 0.23f), new Vector3(0.08f, 0.1f, 0.04f), eye, 6);
        m.Ellipsoid(new Vector3(0.1f, 1.42f, 0.23f), new Vector3(0.08f, 0.1f, 0.04f), eye, 6);
        Headgear(m, tier, enemy, main, accent, metal);
        if (tier >= 4)
            foreach (float x in new[] { -0.34f, 0.34f })
                m.Ellipsoid(new Vector3(x, 1.08f, 0), new Vector3(0.3f, 0.2f, 0.34f), metal, 8);
        if (tier >= 7)
            m.Box(new Vector3(0, 0.82f, -0.3f), new Vector3(0.62f, 0.8f, 0.06f), enemy ? Color.Hex("#2B1B3D") : Color.Hex("#C0303A"), new Vector3(-8, 0, 0));
        if (tier >= 10) m.Box(new Vector3(0, 0.9f, 0.27f), new Vector3(0.4f, 0.36f, 0.06f), metal);

        // Arms hang from the shoulder pivot; the right hand holds the stone it throws.
        var armL = new ModelBuilder()
            .Box(new Vector3(0, -0.22f, 0), new Vector3(0.16f, 0.46f, 0.18f), main.Shade(0.85f))
            .Ellipsoid(new Vector3(0, -0.48f, 0), new Vector3(0.16f, 0.16f, 0.16f), skin, 6);
        if (tier >= 5) armL.Box(new Vector3(-0.08f, -0.3f, 0.08f), new Vector3(0.06f, 0.42f, 0.36f), accent);
        var armR = new ModelBuilder()
            .Box(new Vector3(0, -0.22f, 0), new Vector3(0.16f, 0.46f, 0.18f), main.Shade(0.85f))
            .Ellipsoid(new Vector3(0, -0.48f, 0), new Vector3(0.16f, 0.16f, 0.16f), skin, 6)
            .Ellipsoid(new Vector3(0, -0.56f, 0.08f), new Vector3(0.2f, 0.2f, 0.2f), ProjectileColor(enemy, tier), 6);
        return (m.Build($"fighter_{side}_e{tier + 1}"), armL.Build($"fighter_arm_l_{side}_e{tier + 1}"), armR.Build($"fighter_arm_r_{side}_e{tier + 1}"));
    }

    private static void Headgear(ModelBuilder m, int tier, bool enemy, Color main, Color accent, Color metal)
    {
        var top = new Vector3(0, 1.56f, 0);
        switch (tier / 3)
        {
            case 0: // a soft cap
                m.Ellipsoid(top, new Vector3(0.56f, 0.26f, 0.54f), main.Shade(0.8f), 8);
                m.Box(top + new Vector3(0, -0.06f, 0.26f), new Vector3(0.34f, 0.04f, 0.16f), main.Shade(0.7f));
                break;
            case 1: // a pointed hat
                m.Cylinder(top + new Vector3(0, -0.06f, 0), 0.74f, 0.05f, main.Shade(0.7f), 10);
                m.Cone(top + new Vector3(0, 0.24f, 0), 0.46f, 0.56f, main.Shade(0.8f), 8);
                break;
            case 2: // a helmet with a plume
                m.Ellipsoid(top, new Vector3(0.58f, 0.36f, 0.56f), metal, 8);
                m.Ellipsoid(top + new Vector3(0, 0.26f, -0.06f), new Vector3(0.12f, 0.3f, 0.4f), accent, 6);
                break;
            case 3: // a horned helmet
                m.Ellipsoid(top, new Vector3(0.6f, 0.38f, 0.58f), metal, 8);
                m.Cone(top + new Vector3(-0.3f, 0.14f, 0), 0.14f, 0.4f, enemy ? UnitPalette.Bone : UnitPalette.Ivory, 5, new Vector3(0, 0, 40));
                m.Cone(top + new Vector3(0.3f, 0.14f, 0), 0.14f, 0.4f, enemy ? UnitPalette.Bone : UnitPalette.Ivory, 5, new Vector3(0, 0, -40));
                break;
            default: // a crown
                CreatureModel.Crown(m, top + new Vector3(0, 0.02f, 0), 0.46f, enemy);
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color ProjectileColor(bool enemy, int tier)
        => enemy ? Color.Lerp(Color.Hex("#B07AD0"), UnitPalette.Ember, tier / 14f) : Color.Lerp(Color.Hex("#C9CED6"), UnitPalette.Gold, tier / 14f);
}
