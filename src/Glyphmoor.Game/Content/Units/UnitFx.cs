using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The small effect objects every unit template carries: hit sparks, combat pop-ups, bonus effects, projectiles, coin texts, the key.</summary>
public static class UnitFx
{
    /// <summary>
    /// Keyed by mesh name alone, so a name has to spell out every input that changes the shape or
    /// colour. Read and written under its own lock.
    /// </summary>
    private static readonly Dictionary<string, Mesh> meshes = new();

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Mesh Shared(string name, Func<ModelBuilder> build)
    {
        lock (meshes)
        {
            // The builder runs on a miss only; on a hit its captured values are ignored and the
            // first mesh stored under that name is returned.
            if (!meshes.TryGetValue(name, out var m)) meshes[name] = m = build().Build(name);
            return m;
        }
    }

    /// <summary>
    /// Sets up a short burst that falls under gravity, shrinking from 0.26 to 0.06. Fountain starts
    /// from these same settings, so a change here reaches it too unless it overrides the value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ParticleEffect Sparks(Transform parent, string name, Color from, Color to, int count = 14)
    {
        var go = GameObject.Create(name, parent);
        var p = go.AddComponent<ParticleEffect>();
        p.startColor = from;
        // Zero alpha replaces whatever alpha the caller's colour had, so particles fade out
        // instead of vanishing at full strength.
        p.endColor = to.WithAlpha(0);
        p.startSize = 0.26f;
        p.endSize = 0.06f;
        p.lifetime = 0.45f;
        p.speedMin = 2f;
        p.speedMax = 4.5f;
        p.burstCount = count;
        p.upward = false;
        p.gravity = new Vector3(0, -5f, 0);
        p.duration = 0.3f;
        return p;
    }

    /// <summary>A rising fountain for the bonus effects and the victory.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ParticleEffect Fountain(Transform parent, string name, Color color, int count = 24)
    {
        // Sizes, duration and the fade to transparent stay as Sparks set them; the lines below
        // replace the motion. Gravity turns positive, so particles speed up as they rise.
        var p = Sparks(parent, name, color, Color.white, count);
        p.upward = true;
        p.gravity = new Vector3(0, 1.5f, 0);
        p.lifetime = 0.9f;
        p.speedMin = 1f;
        p.speedMax = 2.5f;
        return p;
    }

    /// <summary>A star-shaped burst (the combat pop-up), hidden until a hit shows it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static GameObject CombatPop(Transform parent, int index)
    {
        var colors = new[] { Color.Hex("#FFE14A"), Color.Hex("#FF8A3D"), Color.white };
        // The remainder picks both colour and mesh name, so they cannot disagree: index 4 gives 1,
        // the orange star, sharing its mesh with index 1. The index must not be negative, or the
        // array lookup throws.
        var c = colors[index % colors.Length];
        var mesh = Shared($"combat_pop_{index % colors.Length}", () =>
        {
            var m = new ModelBuilder().Ellipsoid(Vector3.Zero, new Vector3(0.34f, 0.34f, 0.12f), c, 8);
            // Eight cones sit 45 degrees apart on a circle of radius 0.26. A cone points along +y,
            // so turning it by i * 45 - 90 aims it outward: i = 0 sits at +x and turns -90, i = 2
            // sits at +y and turns 0. Each reaches from 0.12 to 0.40, which buries its base in the
            // core of radius 0.17.
            for (int i = 0; i < 8; i++)
                m.Cone(new Vector3(MathF.Cos(i * MathF.PI / 4) * 0.26f, MathF.Sin(i * MathF.PI / 4) * 0.26f, 0), 0.14f, 0.28f, c.Shade(0.95f), 4,
                    new Vector3(0, 0, i * 45 - 90));
            return m;
        });
        var go = GameObject.Create($"combat_fx_{index}", parent, new Vector3(0, 1.2f, 0));
        // Replaces the plain material Renderer has just assigned; it belongs to this object, so
        // the glow leaves the shared mesh alone.
        CreatureModel.Renderer(go, mesh, castShadows: false).material = new Material(Color.white) { emission = c.Shade(0.4f) };
        go.SetActive(false);
        return go;
    }

    /// <summary>The badge shown once a bonus is applied: a green plus for hp, a red blade for damage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static GameObject BonusBadge(Transform parent, bool damage, float height)
    {
        var mesh = damage
            ? Shared("bonus_damage", () => new ModelBuilder()
                .Box(new Vector3(0, 0.12f, 0), new Vector3(0.08f, 0.44f, 0.04f), Color.Hex("#E8E8F0"))
                .Box(new Vector3(0, -0.1f, 0), new Vector3(0.26f, 0.06f, 0.06f), Color.Hex("#E8524A"))
                .Box(new Vector3(0, -0.2f, 0), new Vector3(0.07f, 0.16f, 0.07f), Color.Hex("#8A5A2B")))
            : Shared("bonus_hp", () => new ModelBuilder()
                .Box(Vector3.Zero, new Vector3(0.36f, 0.12f, 0.08f), Color.Hex("#3CC75A"))
                .Box(Vector3.Zero, new Vector3(0.12f, 0.36f, 0.08f), Color.Hex("#3CC75A")));
        // The badges sit on opposite sides, hp around -0.35 and damage around 0.35, so both can
        // show at one height without overlapping.
        var go = GameObject.Create(damage ? "bonus_damage_go" : "bonus_hp_go", parent, new Vector3(damage ? 0.35f : -0.35f, height, 0));
        CreatureModel.Renderer(go, mesh, castShadows: false);
        go.SetActive(false);
        return go;
    }

    /// <summary>One projectile of a thrower's pool: a stone with a trail, inactive until thrown.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Arrow Projectile(Transform parent, int index, bool enemy, int tier)
    {
        var color = FighterModel.ProjectileColor(enemy, tier);
        // Grows from 0.26 at tier 0 to 0.428 at tier 14, and also scales the trail and the
        // collider.
        float size = 0.26f + tier * 0.012f;
        var go = GameObject.Create($"arrow_{index}", parent);
        go.layer = Layers.NameToLayer("projectile");
        var arrow = go.AddComponent<Arrow>();
        var body = GameObject.Create("body", go.transform);
        // Side and tier are both in the name because colour depends on both and size on tier.
        CreatureModel.Renderer(body, Shared($"stone_{(enemy ? "enemy" : "ally")}_{tier}", () =>
            new ModelBuilder().Ellipsoid(Vector3.Zero, new Vector3(size, size * 0.85f, size), color, 6)), castShadows: true);
        arrow.body = body.transform;
        var smoke = GameObject.Create("smoke", go.transform).AddComponent<ParticleEffect>();
        smoke.startColor = Color.Lerp(color, Color.white, 0.6f).WithAlpha(0.8f);
        smoke.endColor = Color.white.WithAlpha(0);
        smoke.startSize = size * 0.8f;
        smoke.endSize = 0.02f;
        smoke.lifetime = 0.35f;
        smoke.speedMin = 0.05f;
        smoke.speedMax = 0.2f;
        smoke.gravity = Vector3.Zero;
        // A steady rate with looping and no burst makes a continuous trail, unlike the one-off
        // burst in Sparks.
        smoke.rate = 40;
        smoke.burstCount = 0;
        smoke.loop = true;
        smoke.upward = false;
        arrow.smoke = smoke;
        // Wider than the visible stone, whose half width is size * 0.5: at tier 0 the radius is
        // 0.182 against 0.13.
        go.AddComponent<SphereCollider>().radius = size * 0.7f;
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.SetActive(false);
        return arrow;
    }

    /// <summary>The key an enemy may carry: a glint above its head while carried; the first child is the key shown when it drops.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static GameObject KeyDrop(Transform parent, float height)
    {
        var go = GameObject.Create("key_drop", parent, new Vector3(0, height, 0));
        // Must be created before the glint to remain the first child.
        var key = GameObject.Create("key", go.transform);
        CreatureModel.Renderer(key, Shared("key", () => new ModelBuilder()
            .Frustum(new Vector3(0, 0.16f, 0), 0.22f, 0.22f, 0.06f, UnitPalette.Gold, 8, new Vector3(90, 0, 0))
            .Box(new Vector3(0, -0.06f, 0), new Vector3(0.06f, 0.34f, 0.06f), UnitPalette.Gold)
            .Box(new Vector3(0.06f, -0.18f, 0), new Vector3(0.1f, 0.05f, 0.05f), UnitPalette.Gold)
            .Box(new Vector3(0.05f, -0.1f, 0), new Vector3(0.08f, 0.05f, 0.05f), UnitPalette.Gold)), castShadows: true);
        // The key is switched off by itself while the glint stays on, so activating the root shows
        // the glint alone.
        key.SetActive(false);
        var glint = GameObject.Create("carried", go.transform);
        CreatureModel.Renderer(glint, Shared("key_glint", () => new ModelBuilder()
            .Ellipsoid(Vector3.Zero, new Vector3(0.22f, 0.22f, 0.22f), UnitPalette.Gold, 6)), castShadows: false)
            .material = new Material(Color.white) { emission = UnitPalette.Gold.Shade(0.6f) };
        go.SetActive(false);
        return go;
    }

    /// <summary>A canvas in the world (drawn facing the screen at its place) under <paramref name="parent"/>.</summary>
    // Compiled once, quickly: runs when objects are made, on scene loads rather than in frames (see SceneManager.LoadScene).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    public static GameObject WorldCanvas(string name, Transform parent, Vector2 size, float worldScale)
    {
        var canvasGo = new GameObject(name, true) { layer = Layers.NameToLayer("UI") };
        canvasGo.transform.SetParent(parent, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldScale = worldScale;
        ((RectTransform)canvasGo.transform).sizeDelta = size;
        return canvasGo;
    }

    /// <summary>The floating "$" texts above an enemy, on a canvas of one world unit per canvas unit; each has a mirroring child.</summary>
    // Compiled once, quickly: runs when objects are made, on scene loads rather than in frames (see SceneManager.LoadScene).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    public static Text[] CoinTexts(Transform parent, float height, int count = 3)
    {
        var canvasGo = WorldCanvas("coin_texts", parent, new Vector2(4, 4), 1f);
        canvasGo.transform.localPosition = new Vector3(0, height, 0);
        var texts = new Text[count];
        for (int i = 0; i < count; i++)
        {
            var shadow = UiFactory.Label($"txt_money_{i}", canvasGo.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 70), Vector2.Zero, "$0", 56, new Color(0.25f, 0.15f, 0, 0.8f));
            var face = UiFactory.Label("face", shadow.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 70), new Vector2(-3, 3), "$0", 56, UnitPalette.Gold);
            face.outlineColor = new Color(0.35f, 0.2f, 0, 1);
            face.outlineWidth = 3;
            shadow.transform.localScale = Vector3.Zero;
            shadow.gameObject.SetActive(false);
            texts[i] = shadow;
        }
        return texts;
    }
}
