using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The map backgrounds: map 0 a meadow, then a desert, a snowfield and a lava plain. Each is a wide
/// ground, a lighter arena under the fight, scenery kept outside the play area (one merged mesh), and
/// its own sky colour, set on the camera when the map appears.
/// </summary>
public static class MapTemplates
{
    public sealed record Theme(string name, Color sky, Color ground, Color arena, Color prop, Color propTop, Color rock)
    {
        /// <summary>The name as the new-map card shows it ("Meadow"): worked out once, not on every load.</summary>
        public string title { get; } = System.Globalization.CultureInfo.InvariantCulture.TextInfo.ToTitleCase(name);
    }

    public static readonly Theme[] Themes =
    {
        new("meadow", Color.Hex("#79C6F2"), Color.Hex("#6CC24A"), Color.Hex("#8FD468"), Color.Hex("#7A4E2D"), Color.Hex("#3E9E3A"), Color.Hex("#A7B0B8")),
        new("desert", Color.Hex("#F6C98A"), Color.Hex("#E3B567"), Color.Hex("#EDC986"), Color.Hex("#4F9A4A"), Color.Hex("#6DB65E"), Color.Hex("#C48A55")),
        new("snow", Color.Hex("#BFDDF5"), Color.Hex("#E8F1F8"), Color.Hex("#F7FBFE"), Color.Hex("#5E4632"), Color.Hex("#2F6B4F"), Color.Hex("#9FB2C4")),
        new("lava", Color.Hex("#5A2E3A"), Color.Hex("#4A3A3F"), Color.Hex("#62504F"), Color.Hex("#2B2326"), Color.Hex("#FF6A3D"), Color.Hex("#3A3034")),
    };

    private static readonly Dictionary<int, (Mesh ground, Mesh scenery)> meshes = new();

    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static List<Prefab> All() => Enumerable.Range(0, Themes.Length).Select(Get).ToList();

    private static readonly Dictionary<int, Prefab> prefabs = new();

    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static Prefab Get(int index)
    {
        lock (prefabs)
        {
            if (!prefabs.TryGetValue(index, out var p))
            {
                prefabs[index] = p = new Prefab("map_" + Themes[index].name, () => Build(index));
                PrefabRegistry.Register(p);
            }
            return p;
        }
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static GameObject Build(int index)
    {
        var theme = Themes[index];
        (Mesh ground, Mesh scenery) m;
        lock (meshes)
            if (!meshes.TryGetValue(index, out m)) meshes[index] = m = (Ground(theme), Scenery(theme, index));
        var root = new GameObject("map_" + theme.name);
        root.AddComponent<MapLook>().sky = theme.sky;
        CreatureModel.Renderer(GameObject.Create("ground", root.transform), m.ground, castShadows: false);
        CreatureModel.Renderer(GameObject.Create("scenery", root.transform), m.scenery, castShadows: true);
        if (index == 3)
        {
            // Embers drifting up from the lava.
            var embers = GameObject.Create("embers", root.transform, new Vector3(0, 0.2f, 6)).AddComponent<ParticleEffect>();
            embers.startColor = Color.Hex("#FFB03D"); embers.endColor = Color.Hex("#FF3D1F").WithAlpha(0);
            embers.rate = 12; embers.loop = true; embers.burstCount = 0; embers.lifetime = 2.5f;
            embers.speedMin = 0.4f; embers.speedMax = 1.2f; embers.gravity = new Vector3(0, 0.6f, 0);
            embers.startSize = 0.16f; embers.endSize = 0.04f; embers.playOnEnable = true; embers.duration = 5;
        }
        return root;
    }

    private static Mesh Ground(Theme t)
    {
        var b = new ModelBuilder();
        // The ground ends in a tree line at the far edge, so the top of the screen shows the sky.
        b.Box(new Vector3(0, -0.06f, -3.2f), new Vector3(44, 0.1f, 21.6f), t.ground);
        b.Box(new Vector3(0, -0.5f, 7.7f), new Vector3(44, 0.9f, 0.4f), t.ground.Shade(0.8f));
        // The arena: a lighter field under both armies, with a soft border.
        b.Box(new Vector3(0, -0.03f, -2), new Vector3(12.6f, 0.06f, 16.6f), Color.Lerp(t.ground, t.arena, 0.5f));
        b.Box(new Vector3(0, -0.02f, -2), new Vector3(12f, 0.06f, 16f), t.arena);
        Details(b, t);
        return b.Build("map_ground_" + t.name);
    }

    /// <summary>
    /// Flat patches of darker grass and little clusters of flowers (pebbles, ice, embers on the other maps)
    /// over the near half of the arena and its sides. The fight happens up by the enemies, and without them
    /// the ground the army leaves read as an empty sheet of green; they lie below the board's tiles, which
    /// cover the ones under the board until the fight starts.
    /// </summary>
    private static void Details(ModelBuilder b, Theme t)
    {
        var rng = new Random(5 + t.name.Length);
        Color[] dots = t.name switch
        {
            "meadow" => new[] { Color.white, Color.Hex("#FFE066"), Color.Hex("#FF9EC0") },
            "desert" => new[] { t.rock, t.rock.Shade(0.85f), Color.Hex("#F3D9A4") },
            "snow" => new[] { Color.Hex("#CFE2F3"), Color.white, Color.Hex("#B7CCE0") },
            _ => new[] { Color.Hex("#FF6A3D"), Color.Hex("#FFB03D"), t.rock },
        };
        var patch = t.arena.Shade(t.name == "snow" ? 0.95f : 0.9f);
        for (int i = 0; i < 46; i++)
        {
            // Near half of the arena (the board and in front of it), or along its sides further up.
            float x, z;
            if (i < 30) { x = -5.6f + (float)rng.NextDouble() * 11.2f; z = -9.8f + (float)rng.NextDouble() * 6.2f; }
            else { x = (i % 2 == 0 ? -1 : 1) * (4.4f + (float)rng.NextDouble() * 1.3f); z = -3.6f + (float)rng.NextDouble() * 6.5f; }
            // Everything stays below the board's base (its top at 0.025): a dot standing higher showed
            // between the tiles. The arena's top is at 0.01, a patch reaches 0.018, a dot 0.022.
            var at = new Vector3(x, 0.01f, z);
            float w = 0.5f + (float)rng.NextDouble() * 0.6f;
            b.Ellipsoid(at, new Vector3(w, 0.016f, w * (0.5f + (float)rng.NextDouble() * 0.3f)), patch, 7);
            if (rng.Next(3) == 0) continue;
            // A cluster of three to five dots of one colour on the patch.
            var c = dots[rng.Next(dots.Length)];
            int n = 3 + rng.Next(3);
            for (int k = 0; k < n; k++)
            {
                var off = new Vector3(((float)rng.NextDouble() - 0.5f) * w * 0.8f, 0.006f, ((float)rng.NextDouble() - 0.5f) * w * 0.4f);
                float d = 0.11f + (float)rng.NextDouble() * 0.06f;
                b.Ellipsoid(at + off, new Vector3(d, 0.012f, d), c, 6);
            }
        }
    }

    /// <summary>Trees, cacti, firs or basalt spires along both sides and the far edge, placed by a fixed pattern so every run looks the same.</summary>
    private static Mesh Scenery(Theme t, int index)
    {
        var b = new ModelBuilder();
        var rng = new Random(17 + index);
        var spots = new List<Vector3>();
        for (float z = -9; z <= 6; z += 2.4f)
        {
            spots.Add(new Vector3(-7.4f - (float)rng.NextDouble() * 2.5f, 0, z + (float)rng.NextDouble()));
            spots.Add(new Vector3(7.4f + (float)rng.NextDouble() * 2.5f, 0, z + (float)rng.NextDouble()));
        }
        // A dense row along the far edge.
        for (float x = -11; x <= 11; x += 1.5f) spots.Add(new Vector3(x + (float)rng.NextDouble() * 0.6f, 0, 7.0f + (float)rng.NextDouble() * 0.5f));
        foreach (var p in spots)
        {
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            int pick = rng.Next(4);
            if (pick == 0) { Rock(b, p, s, t.rock); continue; }
            switch (index)
            {
                case 0: Tree(b, p, s, t); break;
                case 1: Cactus(b, p, s, t); break;
                case 2: Fir(b, p, s, t); break;
                default: Spire(b, p, s, t); break;
            }
        }
        return b.Build("map_scenery_" + t.name);
    }

    private static void Rock(ModelBuilder b, Vector3 p, float s, Color c)
        => b.Ellipsoid(p + new Vector3(0, 0.25f * s, 0), new Vector3(1.1f, 0.6f, 0.9f) * s, c, 6);

    private static void Tree(ModelBuilder b, Vector3 p, float s, Theme t)
    {
        b.Cylinder(p + new Vector3(0, 0.6f * s, 0), 0.3f * s, 1.2f * s, t.prop, 6);
        b.Ellipsoid(p + new Vector3(0, 1.7f * s, 0), new Vector3(1.6f, 1.4f, 1.6f) * s, t.propTop, 8);
        b.Ellipsoid(p + new Vector3(0.3f * s, 2.3f * s, 0), new Vector3(1.0f, 0.9f, 1.0f) * s, t.propTop.Shade(1.1f), 7);
    }

    private static void Cactus(ModelBuilder b, Vector3 p, float s, Theme t)
    {
        b.Cylinder(p + new Vector3(0, 0.9f * s, 0), 0.45f * s, 1.8f * s, t.prop, 7);
        b.Cylinder(p + new Vector3(0.42f * s, 1.1f * s, 0), 0.26f * s, 0.7f * s, t.propTop, 6);
        b.Cylinder(p + new Vector3(-0.4f * s, 1.3f * s, 0), 0.24f * s, 0.6f * s, t.propTop, 6);
    }

    private static void Fir(ModelBuilder b, Vector3 p, float s, Theme t)
    {
        b.Cylinder(p + new Vector3(0, 0.3f * s, 0), 0.26f * s, 0.6f * s, t.prop, 6);
        for (int i = 0; i < 3; i++)
            b.Cone(p + new Vector3(0, (0.9f + i * 0.6f) * s, 0), (1.6f - i * 0.4f) * s, 1.0f * s, i == 2 ? Color.white : t.propTop, 7);
    }

    private static void Spire(ModelBuilder b, Vector3 p, float s, Theme t)
    {
        b.Cone(p + new Vector3(0, 1.1f * s, 0), 1.0f * s, 2.2f * s, t.prop, 5);
        b.Ellipsoid(p + new Vector3(0.7f * s, 0.04f, 0.3f * s), new Vector3(1.2f, 0.08f, 0.9f) * s, t.propTop, 7);
    }
}

/// <summary>Gives the camera the map's sky when the map appears.</summary>
public sealed class MapLook : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public MapLook() { }

    public Color sky;

    [MethodImpl(MethodImplOptions.NoOptimization)]
    protected override void Awake()
    {
        var cam = Camera.main;
        if (cam != null) cam.backgroundColor = sky;
    }
}
