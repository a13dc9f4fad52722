using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The stretching arms of a long-hand unit. Bound to the unit it sits under, it reaches both arms toward the
/// target at each strike (either arm may lead) and pulls them back; the blow itself is the unit's.
/// </summary>
public partial class LongHand : Behaviour
{
    public Transform? left_hand, right_hand;
    /// <summary>The arm segments; local z scale 1 is the resting arm.</summary>
    public Transform? left_long, right_long;
    public float left_duration = 0.15f, right_duration = 0.15f;
    public Vector3 left_hand_pos, right_hand_pos, left_long_pos, right_long_pos;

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
        float leftDelay = 0.1f, rightDelay = 0f;
        if (Rand.Range(0, 2) == 0) { leftDelay = 0f; rightDelay = 0.1f; }
        Stretch(left_long, left_hand, left_long_pos, left_hand_pos, reach, left_duration, leftDelay);
        Stretch(right_long, right_hand, right_long_pos, right_hand_pos, reach, right_duration, rightDelay);
        Tweens.DelayedCall(left_duration + 0.1f, () =>
        {
            Retract(left_long, left_hand, left_long_pos, left_hand_pos, left_duration, leftDelay * 0.5f);
            Retract(right_long, right_hand, right_long_pos, right_hand_pos, right_duration, rightDelay * 0.5f);
        });
    }

    public void OnDead()
    {
        Retract(left_long, left_hand, left_long_pos, left_hand_pos, left_duration, 0f);
        Retract(right_long, right_hand, right_long_pos, right_hand_pos, right_duration, 0f);
    }

    // The segment grows along its negative local z with the hand riding at its tip.
    private static void Stretch(Transform? seg, Transform? hand, Vector3 segRest, Vector3 handRest, float reach, float duration, float delay)
    {
        if (seg != null)
        {
            seg.ScaleZTo(reach, duration).SetDelay(delay);
            seg.LocalMoveTo(new Vector3(float.NaN, float.NaN, segRest.Z - reach * 0.5f), duration).SetDelay(delay);
        }
        if (hand != null)
            hand.LocalMoveTo(new Vector3(float.NaN, float.NaN, handRest.Z - reach + 0.5f), duration).SetDelay(delay);
    }

    private static void Retract(Transform? seg, Transform? hand, Vector3 segRest, Vector3 handRest, float duration, float delay)
    {
        if (seg != null)
        {
            seg.ScaleZTo(1f, duration).SetDelay(delay);
            seg.LocalMoveTo(new Vector3(float.NaN, float.NaN, segRest.Z), duration).SetDelay(delay);
        }
        if (hand != null)
            hand.LocalMoveTo(new Vector3(float.NaN, float.NaN, handRest.Z), duration).SetDelay(delay);
    }
}
