using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// One projectile of a thrower's pool. Launched at the target's position, it flies in an arc (or, from
/// high up, straight at a fixed speed) and hurts the first living unit of the other side it touches; a miss
/// vanishes at the aimed point.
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

    private Action? deactivate;

    protected override void Awake()
    {
        deactivate = () => gameObject.SetActive(false);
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

    /// <summary>Above this height a projectile flies straight instead of arcing.</summary>
    public const float StraightFlightHeight = 4.5f;

    public void SetMove(bool allyteam, Vector3 startpos, Vector3 target, int damage, float throw_speed)
    {
        trigger_target = false;
        this.allyteam = allyteam;
        this.damage = damage;
        deactivate ??= () => gameObject.SetActive(false);
        gameObject.SetActive(true);
        var t = transform;
        t.position = startpos;
        start_pos = startpos;
        float yaw = MathF.Atan2(target.X - startpos.X, target.Z - startpos.Z) * MathX.Rad2Deg;
        t.rotation = MathX.Euler(0f, yaw, 0f);
        Tweens.Kill(t);
        t.localScale = Vector3.One;
        float d = Vector3.Distance(t.position, target);
        if (t.position.Y > StraightFlightHeight)
            t.MoveTo(target, throw_speed).SetSpeedBased().SetEase(Ease.Linear).OnComplete(deactivate);
        else
            t.JumpTo(target, ArcHeight(d), 1, ArcDuration(d)).SetEase(Ease.Linear).OnComplete(deactivate);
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
        transform.ScaleTo(0f, 0.2f).OnComplete(deactivate!);
    }
}
