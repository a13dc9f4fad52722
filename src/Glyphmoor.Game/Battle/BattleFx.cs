using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The small pieces both sides of the battle share: turning a model toward a target, hit effects from a
/// rotating pool, the combat pop-ups, sounds, the coin arithmetic and cached "$" labels. Everything here is
/// called many times a second in a battle, so none of it builds strings or lists per call.
/// </summary>
public static class BattleFx
{
    /// <summary>Turns <paramref name="body"/> about the vertical axis only, to face from <paramref name="from"/> toward <paramref name="to"/>.</summary>
    public static void Face(Transform body, Vector3 from, Vector3 to)
    {
        var none = default(Facing);
        Face(body, from, to, ref none);
    }

    /// <summary>
    /// What a unit's last turn was worked out from, and the model's version once it faced that way. The
    /// turn is a function of the two offsets alone, so the same offsets on an untouched model (a thrower
    /// facing a standing target, frame after frame) leave nothing to do.
    /// </summary>
    public struct Facing
    {
        internal int dx, dz, version;
        internal bool known;
    }

    /// <inheritdoc cref="Face(Transform, Vector3, Vector3)"/>
    /// <remarks>
    /// Only looks: the model turns, never the unit's bodies, throw point or effects. A run nothing draws
    /// (<see cref="EngineRun.Unseen"/>) leaves the model as it is, as it leaves its poses.
    /// </remarks>
    public static void Face(Transform body, Vector3 from, Vector3 to, ref Facing memo)
    {
        if (EngineRun.Unseen) return;
        float dx = to.X - from.X, dz = to.Z - from.Z;
        if (dx == 0f && dz == 0f) return;
        // By the bits: a signed zero turns the other way.
        int bx = BitConverter.SingleToInt32Bits(dx), bz = BitConverter.SingleToInt32Bits(dz);
        if (memo.known && memo.dx == bx && memo.dz == bz && memo.version == body.version) return;
        var q = MathX.Euler(0f, MathF.Atan2(dx, dz) * MathX.Rad2Deg, 0f);
        // Throwers face the same target frame after frame; an unchanged turn must not touch the whole model.
        if (body.rotation != q) body.rotation = q;
        memo = new Facing { dx = bx, dz = bz, version = body.version, known = true };
    }

    /// <summary>
    /// The nearest living unit of <paramref name="list"/> to <paramref name="me"/> by straight distance, the
    /// earlier on a tie; null when none lives. Distances start at 100000, as the units' own scans did.
    /// </summary>
    internal static T? Nearest<T>(List<T> list, Vector3 me) where T : Behaviour, IFighter
    {
        T? best = null;
        float bestDist = 100000f, bestSquared = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            if (u.Fallen) continue;
            // The square root only for one nearer than the best by the square: the root never falls as
            // the square grows, so no unit left out could have won (the same one is chosen, ties to the
            // earlier, as by comparing distances).
            float squared = Vector3.DistanceSquared(me, u.BattlePosition);
            if (!(squared < bestSquared)) continue;
            float d = MathF.Sqrt(squared);
            if (d < bestDist) { bestDist = d; bestSquared = squared; best = u; }
        }
        return best;
    }

    /// <summary>Takes the next effect of the rotation (it goes to the tail), moves it to <paramref name="at"/> and plays it.</summary>
    public static void PlayNext(Queue<ParticleEffect> pool, Vector3 at)
    {
        if (pool.Count == 0) return;
        var fx = pool.Dequeue();
        pool.Enqueue(fx);
        if (fx == null) return;
        fx.transform.position = at;
        if (!fx.gameObject.activeSelf) fx.gameObject.SetActive(true);
        fx.Play();
    }

    /// <summary>One hit in three shows a combat pop-up: a random idle one of the unit's pop-ups bursts out near it.</summary>
    public static void MaybeCombatPopup(List<GameObject> combat_fxs)
    {
        // Pop-ups are looks only (their chances come from the looks stream): an unseen run shows none.
        if (EngineRun.Unseen) return;
        if (Rand.Fx.Range(0, 3) != 0 || combat_fxs.Count == 0) return;
        var go = combat_fxs[Rand.Fx.Range(0, combat_fxs.Count)];
        for (int redraw = 0; redraw < 100 && go.activeSelf; redraw++)
            go = combat_fxs[Rand.Fx.Range(0, combat_fxs.Count)];
        if (go.activeSelf) return;
        CombatPop.Of(go).Show();
    }

    public static void Play(AudioClip? clip, float volume = 1f)
    {
        var s = SoundControl.instance;
        if (s != null && clip != null) s.PlayShot(clip, volume);
    }

    /// <summary>The first death clip, if the sound bank has one.</summary>
    public static AudioClip? DeathClip
    {
        get
        {
            var s = SoundControl.instance;
            return s != null && s.animal_dies.Length > 0 ? s.animal_dies[0] : null;
        }
    }

    /// <summary>
    /// Coins paid for a hit of <paramref name="damage"/> on an enemy: a level factor times damage × both
    /// highest tiers. The product is taken whole (it overflows 32 bits at high tiers) and never pays less than 0.
    /// </summary>
    public static long CoinReward(int damage, int levelUnlock, int humanLevel, int animalLevel)
    {
        float factor = levelUnlock >= 1 && levelUnlock <= 3 ? 0.125f : levelUnlock + 1 < 5 ? 0.25f : 0.7f;
        Int128 product = (Int128)damage * humanLevel * animalLevel;
        if (product <= 0) return 0;
        // Multiplied in single precision, as the reward table was tuned (0.7 × 30 pays 21, not 20).
        float reward = factor * (float)product;
        if (reward >= 9.2e18f) return long.MaxValue;
        return (long)reward;
    }

    private static readonly string[] coinLabels = new string[5000];

    /// <summary>"$" and the short amount; the labels of small amounts are made once and reused.</summary>
    public static string CoinLabel(long amount)
    {
        if (amount >= 0 && amount < coinLabels.Length)
            return coinLabels[amount] ??= "$" + Utils.GetNumberAroundString(amount);
        return "$" + Utils.GetNumberAroundString(amount);
    }

    /// <summary>
    /// Where a 3D object should head to reach a HUD element: an overlay UI element has no place in the world,
    /// so the point is taken a little in front of the camera, on the ray through the element.
    /// </summary>
    public static Vector3 HudPointInWorld(Transform slot, float depth = 4f)
    {
        var canvas = slot.gameObject.GetComponentInParent<Canvas>();
        var cam = Camera.main;
        if (canvas == null || cam == null || canvas.rootCanvas.renderMode != RenderMode.ScreenSpaceOverlay) return slot.position;
        var p = slot.position;
        var screen = canvas.rootCanvas.CanvasToScreen(new Vector2(p.X, p.Y));
        return cam.ScreenPointToRay(screen).GetPoint(depth);
    }

    /// <summary>The object that stands for a collider in the battle: its own, or the body its rigidbody belongs to.</summary>
    public static GameObject UnitObjectOf(Collider c, string tag)
    {
        var go = c.gameObject;
        if (go.CompareTag(tag)) return go;
        var rb = c.attachedRigidbody;
        return rb != null ? rb.gameObject : go;
    }
}
