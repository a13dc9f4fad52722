/*
 * Paces an enemy's blows as routines that wait, strike and loop until the fight is over.
 * OnCollisionStay starts the melee cycle on a touched ally and OnCollisionExit stops it, while
 * StartAttack starts the ranged cycle, which picks its own targets by distance. Melee must clear
 * the attacking flag when it ends, since Update does not walk while it is set. A long-hand blow is
 * only recorded here; Update delivers it.
 */
using System.Collections;
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

// The two fighting cycles of an enemy, mirrors of the ally's: melee against one touching ally, and the
// ranged cycle of throwers and long hands.
public partial class Enemy
{
    public IEnumerator IEAttack(Ally ally)
    {
        float atk_dur = animalType == animal_type.animal ? 0.5f : 0.1f;
        while (true)
        {
            // Wait and swing together fill attack_dur: an animal at 1 s waits 0.5 s, strikes, then
            // holds 0.5 s. At 0.5 s or less the wait is skipped and blows come about every 0.5 s.
            float wait = attack_dur - atk_dur;
            while (wait > 0f && ally != null && !ally.dead)
            {
                wait -= GameTime.deltaTime;
                yield return null;
            }
            // Either fighter may have fallen during the wait, so both are checked before the blow.
            if (ally == null || ally.dead || dead)
            {
                ally_attack_to = null;
                attacking = false;
                yield break;
            }
            if (body != null) BattleFx.Face(body, transform.position, ally.transform.position, ref facing);
            if (animalType == animal_type.animal && anim != null) anim.Play(attack_anim);
            ally.TakeDamage(damage, false);
            if (animalType == animal_type.animal) BattleFx.Play(SoundControl.instance?.fireball);
            float until = GameTime.time + atk_dur;
            while (GameTime.time < until) yield return null;
        }
    }

    /// <summary>
    /// Created by OnCollisionStay once an earlier routine has finished, then re-aimed through
    /// Against for later fights.
    /// </summary>
    private MeleeCycle<Ally>? attackCycle;

    /// <summary>The ranged cycle of throwing and long-hand enemies.</summary>
    public IEnumerator IEMeleAttack()
    {
        var lc = LevelControl.instance;
        float delay = 0.7f / anim_speed;
        Ally? target = AllyGetAllyNearest();
        while (true)
        {
            // A thrower with attack_dur 1 and anim_speed 1.5 waits about 0.53 s, then winds up for
            // 0.47 s: one shot a second.
            float wait = attack_dur - delay - (is_long_hand ? 0.5f : 0f);
            bool struck = false;
            while (!struck)
            {
                if (wait > 0f)
                {
                    if (target == null) yield break;
                    // Leaving with struck still false starts the whole wait again for the new
                    // target.
                    if (target.dead) { target = AllyGetAllyNearest(); break; }
                    wait -= GameTime.deltaTime;
                    // Turning toward the target is looks only: a run nothing draws need not work out either place.
                    if (body != null && !EngineRun.Unseen) BattleFx.Face(body, transform.position, target.transform.position, ref facing);
                    yield return null;
                    continue;
                }
                if (dead || lc == null || lc.allies.Count == 0) { attacking = false; yield break; }
                if (target == null || target.dead)
                {
                    // See Ally.IEMeleAttack: a cycle no longer than the wind-up must not spin within a frame.
                    if (attack_dur - delay - (is_long_hand ? 0.5f : 0f) <= 0f)
                    {
                        target = AllyGetAllyNearest();
                        yield return null;
                    }
                    break;
                }
                if (anim != null) anim.Play(attack_anim);
                float windUpEnd = GameTime.time + delay;
                while (GameTime.time < windUpEnd) yield return null;
                struck = true;
            }
            if (!struck) continue;

            // The wind-up spans frames, so the battle may have ended since the last check.
            if (dead || lc == null || lc.allies.Count == 0) { attacking = false; yield break; }
            var s = SoundControl.instance;
            BattleFx.Play(is_long_hand ? s?.grab_back : s?.bowing);
            if (is_long_hand)
            {
                on_mele_attack_target?.Invoke(target!.transform);
                // Kept in fields so that the blow still lands if this routine ends first.
                blowTarget = target;
                blowDamage = damage;
                blowAt = GameTime.unscaledTime + 0.2f;
                float recoverEnd = GameTime.time + 0.7f;
                while (GameTime.time < recoverEnd) yield return null;
            }
            else if (throw_objects_queue.Count > 0)
            {
                // The arrow goes straight to the back of the queue, so the arrows take turns.
                var arrow = throw_objects_queue.Dequeue();
                throw_objects_queue.Enqueue(arrow);
                var from = (throw_position ?? transform).position;
                arrow.SetMove(false, from, target!.transform.position, damage, throw_speed);
            }
            if (body != null && target != null) BattleFx.Face(body, transform.position, target.transform.position, ref facing);
        }
    }
}
