using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The 60 unit templates: allies and enemies, melee creatures and ranged fighters, tiers e1..e15.
/// Each template is a tree the way an editor would have authored it:
/// <code>
/// unit (Ally or Enemy, colliders, Rigidbody; tag and layer "ally"/"enemy")
///   body            the model root: turned toward targets, popped in, frozen at death
///     rig           Animator with "idle", "attack", "die", "move", "win", "land"; scaled to the tier
///       parts       the merged meshes (legs / arms as their own parts)
///     long_hand     the stretching arms of long-hand fighters
///   hp_canvas       world canvas: the hp bar (its fill is hp_fill) with the tier badge
///   fx              hit sparks, combat pop-ups, bonus effects and badges
///   arrows          a thrower's projectiles
///   coin_texts, key_drop   enemies only
/// </code>
/// An ally's collider 0 is the tap body (a trigger, so neighbours on the board never push each other)
/// and collider 1 the combat body (solid, off until the battle). Enemies have one solid body.
/// </summary>
public static class UnitTemplates
{
    public const int ProjectilesPerThrower = 3;
    public const int HitEffects = 2;
    public const int CombatPops = 3;
    /// <summary>The largest tap body: a little under half the board's cell depth.</summary>
    public const float TapReach = 0.62f;

    private static readonly Dictionary<(bool enemy, animal_type kind, int tier), Prefab> cache = new();

    // Compiled once, optimised: builds units on loads and on purchases, not in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Prefab Get(bool enemy, animal_type kind, int tier)
    {
        lock (cache)
        {
            var key = (enemy, kind, tier);
            if (!cache.TryGetValue(key, out var p))
            {
                string name = $"{(enemy ? "enemy" : "ally")}_{kind}_e{tier + 1}";
                cache[key] = p = new Prefab(name, () => Build(enemy, kind, tier, name));
                PrefabRegistry.Register(p);
            }
            return p;
        }
    }

    /// <summary>The 15 templates of one side and kind, index = tier.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<Prefab> List(bool enemy, animal_type kind)
        => Enumerable.Range(0, TableGenerator.Tiers).Select(t => Get(enemy, kind, t)).ToList();

    /// <summary>Height of the model's top at scale 1, for placing the hp bar and texts above it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float ModelHeight(animal_type kind, int tier, bool enemy)
        => (kind == animal_type.human ? 1.85f : 1.5f) * CreatureModel.Size(tier, enemy) + (tier >= 12 ? 0.2f : 0);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static GameObject Build(bool enemy, animal_type kind, int tier, string name)
    {
        var root = new GameObject(name)
        {
            tag = enemy ? "enemy" : "ally",
            layer = Layers.NameToLayer(enemy ? "enemy" : "ally"),
        };
        float size = CreatureModel.Size(tier, enemy);
        float top = ModelHeight(kind, tier, enemy);

        var body = GameObject.Create("body", root.transform);
        if (enemy) body.transform.localEulerAngles = new Vector3(0, 180, 0);
        var rig = kind == animal_type.human ? FighterModel.Build(body.transform, tier, enemy) : CreatureModel.Build(body.transform, tier, enemy);
        var anim = rig.root.gameObject.AddComponent<Animator>();
        foreach (var (state, clip) in new[] { ("idle", UnitClip.Kind.Idle), ("attack", UnitClip.Kind.Attack), ("die", UnitClip.Kind.Die),
                                              ("move", UnitClip.Kind.Move), ("win", UnitClip.Kind.Win), ("land", UnitClip.Kind.Land) })
            anim.AddState(state, new UnitClip(rig, clip));
        anim.Play("idle");

        bool longHand = kind == animal_type.human && FighterModel.IsLongHand(tier);
        if (longHand) LongHands(body.transform, tier, enemy, size);

        var (fill, _) = HpBar(root.transform, top + 0.35f, enemy, tier);
        var fx = GameObject.Create("fx", root.transform);
        var sparks = Enumerable.Range(0, HitEffects)
            .Select([MethodImpl(MethodImplOptions.NoOptimization)] (int i) => UnitFx.Sparks(fx.transform, $"atk_par_{i}", Color.Hex("#FFF3A0"), enemy ? Color.Hex("#FF4A3D") : Color.Hex("#FFB03D")))
            .ToArray();
        var pops = Enumerable.Range(0, CombatPops).Select(i => UnitFx.CombatPop(fx.transform, i)).ToList();
        Arrow[] arrows = Array.Empty<Arrow>();
        if (kind == animal_type.human && !longHand)
        {
            var pool = GameObject.Create("arrows", root.transform);
            arrows = Enumerable.Range(0, ProjectilesPerThrower).Select(i => UnitFx.Projectile(pool.transform, i, enemy, tier)).ToArray();
        }

        // Tap body first, combat body second: the order is what the unit relies on.
        // The solid body is as wide as the model (a creature's round body, a fighter's shoulders), so units
        // crowd shoulder to shoulder instead of standing inside each other. Enemy bodies still fit between
        // their slots (see BoardLayout.EnemySlot) so they do not shove each other before the fight.
        float radius = (kind == animal_type.animal ? 0.48f : 0.4f) * size;
        var tap = root.AddComponent<SphereCollider>();
        // The tap body stays within its own cell, so a tap on a unit never reaches its neighbour's.
        tap.radius = MathF.Min(radius * 1.5f, TapReach);
        tap.center = new Vector3(0, top * 0.45f, 0);
        tap.isTrigger = !enemy;
        if (!enemy)
        {
            var combat = root.AddComponent<SphereCollider>();
            combat.radius = radius;
            combat.center = new Vector3(0, radius, 0);
        }
        else { tap.radius = radius; tap.center = new Vector3(0, radius, 0); }
        root.AddComponent<Rigidbody>();

        if (enemy)
        {
            var e = root.AddComponent<Enemy>();
            e.animalType = kind; e.evolution = (evolution)tier; e.is_long_hand = longHand;
            e.body = body.transform; e.hp_fill = fill;
            e.throw_position = root.transform; e.throw_objects = arrows;
            e.atk_pars = sparks; e.combat_fxs = pops;
            e.txt_moneys = UnitFx.CoinTexts(root.transform, top + 0.2f);
            e.key_drop = UnitFx.KeyDrop(root.transform, top + 0.75f);
        }
        else
        {
            var a = root.AddComponent<Ally>();
            a.animalType = kind; a.evolution = (evolution)tier; a.is_long_hand = longHand;
            a.body = body.transform; a.hp_fill = fill;
            a.throw_position = root.transform; a.throw_objects = arrows;
            a.atk_pars = sparks; a.combat_fxs = pops;
            a.bonus_hp_fx = UnitFx.Fountain(fx.transform, "bonus_hp_fx", Color.Hex("#3CC75A"));
            a.bonus_damage_fx = UnitFx.Fountain(fx.transform, "bonus_damage_fx", Color.Hex("#F0435A"));
            a.bonus_hp_go = UnitFx.BonusBadge(fx.transform, damage: false, top + 0.75f);
            a.bonus_damage_go = UnitFx.BonusBadge(fx.transform, damage: true, top + 0.75f);
        }
        return root;
    }

    /// <summary>The hp bar card with the tier badge on its left; the bar node (fill's parent) is what hides at death.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (Image fill, Text badge) HpBar(Transform parent, float height, bool enemy, int tier)
    {
        var canvasGo = UnitFx.WorldCanvas("hp_canvas", parent, new Vector2(160, 50), 0.01f);
        canvasGo.transform.localPosition = new Vector3(0, height, 0);

        var bar = UiFactory.Image("hp_bar", canvasGo.transform, new Vector2(0.5f, 0.5f), new Vector2(112, 20), new Vector2(12, 0), new Color(0.08f, 0.1f, 0.14f, 0.85f), null, 10);
        bar.raycastTarget = false;
        var fill = UiFactory.Image("hp_fill", bar.transform, new Vector2(0.5f, 0.5f), new Vector2(104, 13), Vector2.Zero, enemy ? Color.Hex("#F0435A") : Color.Hex("#3CC75A"), null, 6);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        var badge = UiFactory.Image("tier_badge", bar.transform, new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(-14, 0), UnitPalette.Badge(tier), null, 20);
        badge.outlineColor = Color.white;
        badge.outlineWidth = 3;
        badge.raycastTarget = false;
        var label = UiFactory.Label("tier", badge.transform, new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero, (tier + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 28, Color.white);
        label.outlineColor = new Color(0, 0, 0, 0.6f);
        label.outlineWidth = 2;
        return (fill, label);
    }

    /// <summary>
    /// Two arms that stretch along the component's −z, which points the way the model faces. Each arm
    /// segment is one unit long at z scale 1 and ends in a fist.
    /// </summary>
    private static LongHand LongHands(Transform body, int tier, bool enemy, float size)
    {
        var go = GameObject.Create("long_hand", body, new Vector3(0, 1.0f * size, 0.05f));
        go.transform.localEulerAngles = new Vector3(0, 180, 0);
        var main = UnitPalette.Main(enemy, animal_type.human, tier).Shade(0.85f);
        var skin = enemy ? UnitPalette.EnemySkin : UnitPalette.Skin;
        var armMesh = new ModelBuilder().Box(Vector3.Zero, new Vector3(0.15f, 0.15f, 1f), main).Build($"long_arm_{tier}_{enemy}");
        var fistMesh = new ModelBuilder().Ellipsoid(Vector3.Zero, new Vector3(0.28f, 0.28f, 0.3f), skin, 6)
            .Box(new Vector3(0, 0, -0.08f), new Vector3(0.3f, 0.12f, 0.12f), UnitPalette.Accent(enemy, tier)).Build($"long_fist_{tier}_{enemy}");
        var hands = go.AddComponent<LongHand>();
        Transform Part(string name, Mesh mesh, float x, float z)
        {
            var p = GameObject.Create(name, go.transform, new Vector3(x, 0, z));
            CreatureModel.Renderer(p, mesh, castShadows: false);
            return p.transform;
        }
        float side = 0.38f * size;
        // The component faces backwards, so its left is the model's right.
        hands.left_long = Part("left_long", armMesh, side, -0.5f);
        hands.left_hand = Part("left_hand", fistMesh, side, -1.0f);
        hands.right_long = Part("right_long", armMesh, -side, -0.5f);
        hands.right_hand = Part("right_hand", fistMesh, -side, -1.0f);
        hands.left_duration = 0.2f;
        hands.right_duration = 0.2f;
        return hands;
    }
}
