using System.Collections;
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

// The two fighting cycles of an ally: the melee cycle against one touching enemy, and the ranged cycle of
// throwers and long hands.
public partial class Ally
{
    public IEnumerator IENearAttack(Enemy enemy)
    {
        float atk_dur = animalType == animal_type.animal ? 0.5f : 0.1f;
        while (true)
        {
            // With attack_dur 1 an animal waits 0.5 s, strikes, then holds 0.5 s, so blows come 1
            // s apart. An attack_dur below 0.5 skips the wait, and the hold alone sets the pace.
            float wait = attack_dur - atk_dur;
            while (wait > 0f && enemy != null && !enemy.dead)
            {
                wait -= GameTime.deltaTime;
                yield return null;
            }
            if (enemy == null || enemy.dead || dead)
            {
                // Clearing both lets Update walk to the next enemy and OnCollisionStay accept a
                // new contact.
                enemy_attack_to = null;
                attacking = false;
                yield break;
            }
            if (body != null) BattleFx.Face(body, transform.position, enemy.transform.position, ref facing);
            if (animalType == animal_type.animal && anim != null) anim.Play(attack_anim);
            enemy.TakeDamage(damage, false);
            if (animalType == animal_type.animal) BattleFx.Play(SoundControl.instance?.fireball);
            float until = GameTime.time + atk_dur;
            while (GameTime.time < until) yield return null;
        }
    }

    /// <summary>
    /// Created on demand by OnCollisionStay and reused only once the last routine has ended; a
    /// first contact, or one whose routine still runs, gets a fresh IENearAttack.
    /// </summary>
    private MeleeCycle<Enemy>? nearAttack;

    /// <summary>The ranged cycle of throwers and long hands (the name is the melee one, but only ranged units run it).</summary>
    public IEnumerator IEMeleAttack()
    {
        var lc = LevelControl.instance;
        float delay = 0.7f / anim_speed;
        Enemy? target = getNearestEnemy();
        while (true)
        {
            float wait = attack_dur - delay - (is_long_hand ? 0.5f : 0f);
            bool struck = false;
            while (!struck)
            {
                if (wait > 0f)
                {
                    if (target == null) yield break;
                    if (target.dead) { target = getNearestEnemy(); break; }
                    wait -= GameTime.deltaTime;
                    // Turning toward the target is looks only: a run nothing draws need not work out either place.
                    if (body != null && !EngineRun.Unseen) BattleFx.Face(body, transform.position, target.transform.position, ref facing);
                    yield return null;
                    continue;
                }
                if (dead || lc == null || lc.enemies.Count == 0) { attacking = false; yield break; }
                if (target == null || target.dead)
                {
                    // A cycle no longer than the wind-up would come straight back here and spin within the
                    // frame: pick the next target now and let a frame pass.
                    if (attack_dur - delay - (is_long_hand ? 0.5f : 0f) <= 0f)
                    {
                        target = getNearestEnemy();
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

            if (dead || lc == null || lc.enemies.Count == 0) { attacking = false; yield break; }
            BattleFx.Play(SoundControl.instance?.bowing);
            if (is_long_hand)
            {
                on_mele_attack_target?.Invoke(target!.transform);
                blowTarget = target;
                blowDamage = damage;
                blowAt = GameTime.unscaledTime + 0.2f;
                float recoverEnd = GameTime.time + 0.7f;
                while (GameTime.time < recoverEnd) yield return null;
            }
            else if (throw_objects_queue.Count > 0)
            {
                var arrow = throw_objects_queue.Dequeue();
                throw_objects_queue.Enqueue(arrow);
                var from = (throw_position ?? transform).position;
                arrow.SetMove(true, from, target!.transform.position, damage, throw_speed);
            }
            if (body != null && target != null) BattleFx.Face(body, transform.position, target.transform.position, ref facing);
        }
    }
}
