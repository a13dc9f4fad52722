using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// What makes the board and the fight read at a glance: damage numbers and a white blink on every hit, a
/// burst where a unit falls, a short shake of the camera on a big blow or a trap, hp bars that step aside
/// when units crowd, two units flying together into the next tier, and a bought unit dropping onto its
/// cell. All of it is looks only: nothing here changes a fight, and an unseen run (the bot, the benches)
/// does none of it.
/// </summary>
public sealed class BattleJuice : Behaviour
{
    public static BattleJuice? instance;

    public const int Numbers = 24, Bursts = 8;
    /// <summary>A hit that takes at least this share of the victim's hit points counts as big.</summary>
    public const float BigShare = 0.25f;

    public static readonly Color AllyHurt = Color.Hex("#FF6B5A"), EnemyHurt = Color.white, BigHit = Color.Hex("#FFE14A");

    private readonly Queue<FloatingNumber> numbers = new();
    private readonly Queue<ParticleEffect> bursts = new();
    private readonly HpBarSpacer spacer = new();

    static BattleJuice() => AppRun.OnReset(() => instance = null);

    protected override void Awake()
    {
        instance = this;
        for (int i = 0; i < Numbers; i++) numbers.Enqueue(Number(i));
        for (int i = 0; i < Bursts; i++) bursts.Enqueue(Burst(i));
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    private static bool Seen => !EngineRun.Unseen;

    private FloatingNumber Number(int i)
    {
        // The canvas hangs under a plain holder that is moved: a canvas's own rect keeps no depth, so one
        // placed directly stood in the plane through the field's middle, well above the unit it belonged to.
        var holder = GameObject.Create($"damage_{i}", transform);
        var canvasGo = UnitFx.WorldCanvas("canvas", holder.transform, new Vector2(3, 2), 1f);
        var label = UiFactory.Label("text", canvasGo.transform, new Vector2(0.5f, 0.5f), new Vector2(260, 70), Vector2.Zero, "-0", 52, Color.white);
        label.outlineColor = new Color(0.12f, 0.05f, 0.05f, 0.95f);
        label.outlineWidth = 5;
        label.raycastTarget = false;
        var n = holder.AddComponent<FloatingNumber>();
        n.text = label;
        holder.SetActive(false);
        return n;
    }

    private ParticleEffect Burst(int i)
    {
        var p = UnitFx.Sparks(transform, $"burst_{i}", Color.white, Color.white, 26);
        p.upward = true;
        p.speedMin = 2.5f;
        p.speedMax = 6f;
        p.lifetime = 0.6f;
        p.startSize = 0.34f;
        p.endSize = 0.05f;
        p.gravity = new Vector3(0, -7f, 0);
        return p;
    }

    private void BurstAt(Vector3 at, Color from, Color to, int count, float size = 0.34f, float speed = 6f)
    {
        var p = bursts.Dequeue();
        bursts.Enqueue(p);
        p.startSize = size;
        p.speedMax = speed;
        p.startColor = from;
        p.endColor = to.WithAlpha(0);
        p.burstCount = count;
        p.transform.position = at;
        if (!p.gameObject.activeSelf) p.gameObject.SetActive(true);
        p.Play();
    }

    /// <summary>A unit lost <paramref name="damage"/> of its <paramref name="maxHp"/>: its number, its blink, and a shake when the blow was big.</summary>
    public static void Hit(Behaviour unit, Transform? model, int damage, int maxHp, bool enemySide)
    {
        var j = instance;
        if (j == null || !Seen || unit == null || damage <= 0) return;
        bool big = maxHp > 0 && damage >= maxHp * BigShare;
        HitFlash.Of(unit.gameObject).Flash(model);
        var n = j.numbers.Dequeue();
        j.numbers.Enqueue(n);
        // Over the head, a little to either side so a flurry does not stack on one spot; it rises past the bar.
        var at = unit.transform.position + new Vector3(Rand.Fx.Range(-0.5f, 0.5f), HeadHeight(unit) * 0.8f, 0);
        at.Y += j.Stagger(n, at, big);
        n.Show(at, damage, big, big ? BigHit : enemySide ? EnemyHurt : AllyHurt);
        if (big) j.Shake(0.16f, 0.22f);
    }

    /// <summary>
    /// How far above <paramref name="at"/> (world units, straight up) a new number starts so that on the
    /// screen it clears the young numbers still near there: two units locked in a fight stand one behind the
    /// other, and their blows printed over each other into one blot.
    /// </summary>
    private float Stagger(FloatingNumber fresh, Vector3 at, bool big)
    {
        var cam = Camera.main;
        if (cam == null) return 0;
        var sp = cam.WorldToScreenPoint(at);
        if (sp.Z <= cam.nearClipPlane) return 0;
        float ppu = Screen.height / (2f * sp.Z * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad));
        float perUp = cam.WorldToScreenPoint(at + Vector3.UnitY).Y - sp.Y;
        float k = big ? FloatingNumber.BigScale / FloatingNumber.Scale : 1f;
        float w = StaggerWide * ppu * k, h = StaggerStep * ppu * k;
        float y = sp.Y;
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            foreach (var other in numbers)
            {
                if (other == fresh || !other.gameObject.activeSelf || other.Age > StaggerAge) continue;
                var o = cam.WorldToScreenPoint(other.transform.position);
                if (MathF.Abs(o.X - sp.X) >= w || MathF.Abs(o.Y - y) >= h) continue;
                y = o.Y + h;
                moved = true;
            }
            if (!moved) break;
        }
        return (y - sp.Y) / MathF.Max(perUp, 1e-3f);
    }

    /// <summary>Numbers younger than this (s) hold their place; a new one steps up past them by a line (world units at the normal size).</summary>
    private const float StaggerAge = 0.45f, StaggerStep = 0.62f, StaggerWide = 1.2f;

    /// <summary>A unit fell: a burst in its side's colours.</summary>
    public static void Died(Behaviour unit, bool enemySide)
    {
        var j = instance;
        if (j == null || !Seen || unit == null) return;
        var at = unit.transform.position + new Vector3(0, HeadHeight(unit) * 0.45f, 0);
        j.BurstAt(at, enemySide ? Color.Hex("#FF8A5A") : Color.Hex("#8FE36A"), Color.white, 30);
    }

    /// <summary>A trap struck.</summary>
    public static void TrapStruck(Vector3 at)
    {
        var j = instance;
        if (j == null || !Seen) return;
        j.Shake(0.2f, 0.25f);
        j.BurstAt(at + new Vector3(0, 0.4f, 0), Color.Hex("#E8EEF6"), Color.Hex("#8C96A8"), 16);
    }

    public void Shake(float amount, float seconds) => ScreenShake.Of(Camera.main)?.Kick(amount, seconds);

    /// <summary>Height of the top of the unit's model over its feet (its hp bar sits a little above).</summary>
    private static float HeadHeight(Behaviour unit) => unit switch
    {
        Ally a => UnitTemplates.ModelHeight(a.animalType, (int)a.evolution, enemy: false),
        Enemy e => UnitTemplates.ModelHeight(e.animalType, (int)e.evolution, enemy: true),
        _ => 1.5f,
    };

    /// <summary>
    /// Two units became one: their models, lifted off the units that are going away, fly together on the
    /// target cell, blink and shrink into a burst; the new unit pops out of it (see <see cref="Arrived"/>).
    /// </summary>
    public static void Merging(Ally stay, Ally moving)
    {
        var j = instance;
        if (j == null || !Seen) return;
        var at = stay.transform.position;
        foreach (var (u, flies) in new[] { (stay, false), (moving, true) })
        {
            var model = u.body;
            if (model == null) continue;
            Tweens.Kill(model);
            // The blink belongs to the model: the unit it leaves is destroyed at once and would take a
            // blink of its own with it before a single frame showed it.
            HitFlash.Of(model.gameObject).Flash(model, MergeMeet + 0.2f);
            model.SetParent(j.transform, true);
            if (flies) model.MoveTo(at, MergeMeet).SetEase(Ease.InQuad);
            var full = model.localScale;
            model.ScaleTo(full * 1.15f, MergeMeet).SetEase(Ease.OutQuad)
                .OnComplete(() => model.ScaleTo(Vector3.Zero, 0.12f).SetEase(Ease.InBack).OnComplete(() => { if (!model.IsDestroyed) EngineObject.Destroy(model.gameObject); }));
        }
        Tweens.DelayedCall(MergeMeet, () =>
        {
            if (j.IsDestroyed) return;
            // A white flash of large sparks with gold ones flung wider: gold alone was lost on gold units.
            j.BurstAt(at + new Vector3(0, 0.8f, 0), Color.white, UnitPalette.Gold, 28, 0.6f, 4.5f);
            j.BurstAt(at + new Vector3(0, 0.6f, 0), UnitPalette.Gold, Color.Hex("#FFF3B0"), 30, 0.36f, 8f);
            j.Shake(0.08f, 0.15f);
        }, false);
        BattleFx.Play(SoundControl.instance?.merge);
    }

    /// <summary>How long the two models take to meet.</summary>
    public const float MergeMeet = 0.18f;

    /// <summary>
    /// A unit arrived on its cell: from a merge it pops out of the burst with its tier badge; bought, it
    /// drops onto the cell with a puff of dust. Units restored with the board simply stand there.
    /// </summary>
    public static void Arrived(Ally ally, bool merged)
    {
        var j = instance;
        if (j == null || !Seen || ally == null || ally.body == null) return;
        var model = ally.body;
        var full = model.localScale;
        var badge = ally.transform.Find("hp_canvas");
        if (merged)
        {
            Tweens.Kill(model);
            model.localScale = Vector3.Zero;
            model.ScaleTo(full, 0.35f).SetDelay(MergeMeet + 0.06f).SetEase(Ease.OutBack);
            Tweens.DelayedCall(MergeMeet + 0.06f, () => { if (!ally.IsDestroyed && !model.IsDestroyed) HitFlash.Of(ally.gameObject).Flash(model, 0.16f); }, false);
            if (badge != null)
            {
                badge.localScale = Vector3.Zero;
                badge.ScaleTo(Vector3.One, 0.3f).SetDelay(MergeMeet + 0.2f).SetEase(Ease.OutBack);
            }
            return;
        }
        // The grow-in of a new unit stays as it is; it now also falls the last stretch onto its cell.
        var rest = model.localPosition;
        model.localPosition = rest + new Vector3(0, 1.6f, 0);
        model.LocalMoveTo(rest, 0.4f).SetEase(Ease.OutBounce);
        var at = ally.transform.position;
        Tweens.DelayedCall(0.16f, () =>
        {
            if (j.IsDestroyed) return;
            j.BurstAt(at + new Vector3(0, 0.1f, 0), Color.Hex("#F3E6C4"), Color.Hex("#C9B48A"), 22, 0.42f, 5f);
            if (!ally.IsDestroyed && !model.IsDestroyed) HitFlash.Of(ally.gameObject).Flash(model, 0.1f);
        }, false);
        BattleFx.Play(SoundControl.instance?.spawn, 0.6f);
    }

    protected override void LateUpdate()
    {
        if (!Seen) return;
        var lc = LevelControl.instance;
        if (lc == null || !lc.battle_started) return;
        spacer.Space(lc, Camera.main);
    }
}
