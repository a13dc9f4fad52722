using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The stretching arms of a long-hand unit. Bound to the unit it sits under, it reaches both arms toward the
/// target at each strike (either arm may lead) and pulls them back; the blow itself is the unit's. Each arm
/// eases (the default out-quad) from wherever it is to its goal after its own delay; the pull-back starts on
/// real time, the arm's duration plus a tenth of a second after the strike.
/// </summary>
public partial class LongHand : Behaviour
{
    public Transform? left_hand, right_hand;
    /// <summary>The arm segments; local z scale 1 is the resting arm.</summary>
    public Transform? left_long, right_long;
    public float left_duration = 0.2f, right_duration = 0.2f;
    public Vector3 left_hand_pos, right_hand_pos, left_long_pos, right_long_pos;

    private struct ArmMotion
    {
        public bool active;
        public float delay, duration, elapsed;
        public float scaleFrom, scaleTo, segFrom, segTo, handFrom, handTo;
    }

    private ArmMotion left, right;
    private float retractAt = float.NaN;
    private float leftDelay, rightDelay;

    protected override void Awake()
    {
        var ally = GetComponentInParent<Ally>();
        if (ally != null)
        {
            ally.on_mele_attack_target = DoLongHand;
            ally.ondead = OnDead;
        }
        else
        {
            var enemy = GetComponentInParent<Enemy>();
            if (enemy != null)
            {
                enemy.on_mele_attack_target = DoLongHand;
                enemy.ondead = OnDead;
            }
        }
        if (left_hand != null) left_hand_pos = left_hand.localPosition;
        if (right_hand != null) right_hand_pos = right_hand.localPosition;
        if (left_long != null) left_long_pos = left_long.localPosition;
        if (right_long != null) right_long_pos = right_long.localPosition;
    }

    public void DoLongHand(Transform target)
    {
        float reach = Vector3.Distance(transform.position, target.position) + 2f;
        leftDelay = 0.1f; rightDelay = 0f;
        if (Rand.Fx.Range(0, 2) == 0) { leftDelay = 0f; rightDelay = 0.1f; }
        // The segment grows along its negative local z with the hand riding at its tip.
        Begin(ref left, reach, left_long_pos.Z - reach * 0.5f, left_hand_pos.Z - reach + 0.5f, left_duration, leftDelay);
        Begin(ref right, reach, right_long_pos.Z - reach * 0.5f, right_hand_pos.Z - reach + 0.5f, right_duration, rightDelay);
        retractAt = GameTime.unscaledTime + left_duration + 0.1f;
    }

    public void OnDead()
    {
        retractAt = float.NaN;
        Retract(0f, 0f);
    }

    private void Retract(float leftWait, float rightWait)
    {
        Begin(ref left, 1f, left_long_pos.Z, left_hand_pos.Z, left_duration, leftWait);
        Begin(ref right, 1f, right_long_pos.Z, right_hand_pos.Z, right_duration, rightWait);
    }

    private static void Begin(ref ArmMotion m, float scale, float segZ, float handZ, float duration, float delay)
    {
        m.active = true;
        m.delay = delay;
        m.duration = duration;
        m.elapsed = 0f;
        m.scaleTo = scale;
        m.segTo = segZ;
        m.handTo = handZ;
        // Start values are read when the delay is over, so an arm picks up from wherever it then is.
        m.scaleFrom = float.NaN;
    }

    protected override void Update()
    {
        // Arms first, so an extension due to end this frame reaches its tip before the pull-back takes over.
        Step(ref left, left_long, left_hand);
        Step(ref right, right_long, right_hand);
        if (!float.IsNaN(retractAt) && GameTime.unscaledTime >= retractAt)
        {
            retractAt = float.NaN;
            Retract(leftDelay * 0.5f, rightDelay * 0.5f);
        }
    }

    private static void Step(ref ArmMotion m, Transform? seg, Transform? hand)
    {
        if (!m.active) return;
        m.elapsed += GameTime.deltaTime;
        if (m.elapsed < m.delay) return;
        if (float.IsNaN(m.scaleFrom))
        {
            m.scaleFrom = seg != null ? seg.localScale.Z : 1f;
            m.segFrom = seg != null ? seg.localPosition.Z : 0f;
            m.handFrom = hand != null ? hand.localPosition.Z : 0f;
        }
        float t = m.duration <= 0f ? 1f : MathF.Min((m.elapsed - m.delay) / m.duration, 1f);
        float k = t >= 1f ? 1f : Tweens.Evaluate(Ease.OutQuad, t);
        if (seg != null)
        {
            var s = seg.localScale;
            seg.localScale = new Vector3(s.X, s.Y, m.scaleFrom + (m.scaleTo - m.scaleFrom) * k);
            var p = seg.localPosition;
            seg.localPosition = new Vector3(p.X, p.Y, m.segFrom + (m.segTo - m.segFrom) * k);
        }
        if (hand != null)
        {
            var p = hand.localPosition;
            hand.localPosition = new Vector3(p.X, p.Y, m.handFrom + (m.handTo - m.handFrom) * k);
        }
        if (t >= 1f) m.active = false;
    }
}
