/*
 * Tests the stretching arms of a long-handed unit on the bare field, first alone and then in a
 * fight. The first test calls DoLongHand directly and records the extremes of the arm transforms
 * frame by frame; the second lets a battle trigger the attack and times the blow against the arms'
 * first movement.
 */
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game.Tests;

public class BattleLongHandTests : IDisposable
{
    private readonly BattleField f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void A_long_hand_binds_to_its_unit_and_stretches_to_reach_a_target_four_away_then_pulls_back()
    {
        var a = f.Ally(animal_type.human, Vector3.Zero, longHand: true);
        var lh = a.GetComponentInChildren<LongHand>()!;
        // No frame has run yet, so the arms must have hooked themselves to the unit while it was
        // being created.
        Assert.NotNull(a.on_mele_attack_target);
        Assert.NotNull(a.ondead);
        var target = new GameObject("target").transform;
        target.position = lh.transform.position + new Vector3(0, 0, 4);
        float segRest = lh.left_long!.localPosition.Z, handRest = lh.left_hand!.localPosition.Z;

        lh.DoLongHand(target);
        var arms = new[] { (lh.left_long, lh.left_hand, segRest, handRest), (lh.right_long!, lh.right_hand!, lh.right_long_pos.Z, lh.right_hand_pos.Z) };
        var most = new (float scale, float seg, float hand)[2];
        // The peak falls somewhere inside these 40 frames, about 0.67 s, and not in the same frame
        // for both arms, so the extremes are kept per arm. Positions are taken relative to rest.
        for (int i = 0; i < 40; i++)
        {
            f.Frames(1);
            for (int k = 0; k < 2; k++)
                most[k] = (MathF.Max(most[k].scale, arms[k].Item1.localScale.Z), MathF.Min(most[k].seg, arms[k].Item1.localPosition.Z - arms[k].Item3),
                           MathF.Min(most[k].hand, arms[k].Item2.localPosition.Z - arms[k].Item4));
        }
        for (int k = 0; k < 2; k++)
        {
            // For a target 4 away the arm scales to 4 + 2 = 6, and its segment shifts by half of
            // that, 3, towards negative local Z.
            Assert.Equal(6f, most[k].scale, 2);
            Assert.Equal(-3f, most[k].seg, 2);
            Assert.Equal(-5.5f, most[k].hand, 2);
        }
        f.Seconds(0.3f);
        Assert.Equal(1f, lh.left_long.localScale.Z, 3);
        Assert.Equal(segRest, lh.left_long.localPosition.Z, 3);
        Assert.Equal(handRest, lh.left_hand.localPosition.Z, 3);
    }

    [Fact]
    public void A_long_hand_ally_lands_its_blow_a_fifth_of_a_second_after_the_arms_start()
    {
        var a = f.Ally(animal_type.human, Vector3.Zero, damage: 8, longHand: true);
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 4), hp: 1000);
        f.Fight();
        var lh = a.GetComponentInChildren<LongHand>()!;
        float armsAt = f.Until(() => lh.left_long!.localScale.Z > 1.01f || lh.right_long!.localScale.Z > 1.01f, 3f);
        Assert.False(float.IsNaN(armsAt));
        // the arm that leads may wait 0.1 s; the blow is timed from the call
        float blowAt = f.Until(() => e.curhp < 1000, 1f);
        // The bounds come to about 0.53 s and 1.23 s after the start of the fight.
        Assert.InRange(armsAt + blowAt, 0.2f + 0.8333f - 0.5f, 0.2f + 1.3333f - 0.5f + 0.2f);
        Assert.InRange(blowAt, 0.05f, 0.25f);
        Assert.Equal(992, e.curhp);
    }
}
