using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// One projectile of a thrower's pool. Launched at the target's position, it flies in an arc (or, from
/// high up, straight at a fixed speed) and hurts the first living unit of the other side it touches; a miss
/// vanishes at the aimed point. The flight is stepped here (a linear single hop, or a linear move at the
/// throw speed) rather than by a tween per throw, so a battle full of throwers allocates nothing.
/// </summary>
public partial class Arrow : Behaviour
{
    public int damage;
    /// <summary>Thrown by an ally: it can hit only enemies (and the reverse).</summary>
    public bool allyteam;
    /// <summary>Set once it has hit; further contacts are ignored.</summary>
    public bool trigger_target;
    public Vector3 start_pos;
    public Transform? body;
    /// <summary>The trail, restarted whenever the projectile is activated.</summary>
    public ParticleEffect? smoke;

    /// <summary>Above this height a projectile flies straight instead of arcing.</summary>
    public const float StraightFlightHeight = 4.5f;
    /// <summary>Seconds a projectile takes to shrink away after a hit.</summary>
    public const float VanishSeconds = 0.2f;

    private enum Phase { Idle, Arc, Straight, Landed, Vanish }
    private Phase phase;
    private Vector3 from, to;
    private float height, duration, speed, elapsed;

    protected override void Awake()
    {
        // A projectile only reports what it touches; as a solid body it would shove the units it flies past.
        foreach (var c in GetComponents<Collider>()) c.isTrigger = true;
    }

    protected override void OnEnable()
    {
        if (smoke == null) return;
        smoke.Clear();
        smoke.Play();
    }

    /// <summary>Arc height for a flight of <paramref name="distance"/> units.</summary>
    public static float ArcHeight(float distance) => distance >= 10f ? 2f : distance >= 8f ? 1.5f : distance >= 6f ? 0.7f : 0.3f;

    /// <summary>Arc duration in seconds for a flight of <paramref name="distance"/> units.</summary>
    public static float ArcDuration(float distance) => distance <= 6f ? 0.3f : distance <= 8f ? 0.5f : 1f;

    /// <summary>True while it is on its way (not yet landed or struck).</summary>
    public bool IsFlying => phase == Phase.Arc || phase == Phase.Straight;

    public void SetMove(bool allyteam, Vector3 startpos, Vector3 target, int damage, float throw_speed)
    {
        trigger_target = false;
        this.allyteam = allyteam;
        this.damage = damage;
        gameObject.SetActive(true);
        var t = transform;
        t.position = startpos;
        start_pos = startpos;
        float yaw = MathF.Atan2(target.X - startpos.X, target.Z - startpos.Z) * MathX.Rad2Deg;
        t.rotation = MathX.Euler(0f, yaw, 0f);
        Tweens.Kill(t);
        t.localScale = Vector3.One;
        float d = Vector3.Distance(t.position, target);
        from = t.position;
        to = target;
        elapsed = 0f;
        if (from.Y > StraightFlightHeight)
        {
            phase = Phase.Straight;
            speed = throw_speed;
            duration = speed > 0f ? d / speed : 0f;
        }
        else
        {
            phase = Phase.Arc;
            height = ArcHeight(d);
            duration = ArcDuration(d);
        }
    }

    protected override void Update()
    {
        if (phase == Phase.Idle) return;
        elapsed += GameTime.deltaTime;
        var t = transform;
        if (phase == Phase.Vanish)
        {
            if (elapsed >= VanishSeconds) { t.localScale = Vector3.Zero; Land(); return; }
            t.localScale = new Vector3(1f - Tweens.Evaluate(Ease.OutQuad, elapsed / VanishSeconds));
            return;
        }
        if (phase == Phase.Landed) { Land(); return; }
        if (elapsed >= duration)
        {
            // Stay at the aimed point for this frame's contact check: a thrower's target that did not move
            // is hit there. Switching off at once let every last step of a short flight go unchecked, and at
            // 30 frames a second the step before it can stop short of the target, so close throws all missed.
            t.position = to;
            phase = Phase.Landed;
            return;
        }
        float k = elapsed / duration;
        if (phase == Phase.Straight) t.position = Vector3.Lerp(from, to, k);
        else
        {
            var p = Vector3.Lerp(from, to, k);
            p.Y += height * MathF.Abs(MathF.Sin(k * MathF.PI));
            t.position = p;
        }
    }

    private void Land()
    {
        phase = Phase.Idle;
        gameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other, transform.position);

    protected override void OnCollisionEnter(Collision collision)
        => Touch(collision.collider, collision.contactCount > 0 ? collision.GetContact(0).point : transform.position);

    private void Touch(Collider other, Vector3 point)
    {
        if (trigger_target) return;
        if (allyteam)
        {
            var go = BattleFx.UnitObjectOf(other, "enemy");
            if (!go.CompareTag("enemy")) return;
            var enemy = go.GetComponent<Enemy>();
            if (enemy == null || enemy.dead) return;
            Strike();
            enemy.TakeDamageByArrow(damage, point);
        }
        else
        {
            var go = BattleFx.UnitObjectOf(other, "ally");
            if (!go.CompareTag("ally")) return;
            var ally = go.GetComponent<Ally>();
            if (ally == null || ally.dead) return;
            Strike();
            ally.TakeDamageByArrow(damage, point);
        }
    }

    private void Strike()
    {
        trigger_target = true;
        Tweens.Kill(transform);
        phase = Phase.Vanish;
        elapsed = 0f;
    }
}
