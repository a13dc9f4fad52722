/*
 * Checks the rules units fight by: choosing targets, taking damage and dying, the timing of
 * attacks, coin payments, dropped keys and the reaction to a win or a loss. Tests that need a
 * battle place units on a BattleField, let them register through Ready or Fight, and then either
 * call TakeDamage directly or step frames while sampling hit points and projectiles. Results are
 * read back from the units, from LevelControl's lists and totals, and from static progress such as
 * SavedProgress. The timing tests record the moment a value changes, so their ranges leave room
 * for whole frames.
 */
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game.Tests;

public class AllyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets a fresh
    /// field and disposes of it afterwards.
    /// </summary>
    private readonly BattleField f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void Nearest_enemy_skips_the_dead_and_keeps_the_earlier_one_on_a_tie()
    {
        var ally = f.Ally(animal_type.human, new Vector3(0, 0, 0));
        var right = f.Enemy(animal_type.human, new Vector3(5, 0, 0));
        var left = f.Enemy(animal_type.human, new Vector3(-5, 0, 0));
        var far = f.Enemy(animal_type.human, new Vector3(0, 0, 9));
        f.Ready();
        // Units register in the order they were created. The tie below depends on it: right and
        // left are both 5 away, and right comes first in the list.
        Assert.Equal(new[] { right, left, far }, f.lc.enemies);
        Assert.Same(right, ally.getNearestEnemy());
        right.dead = true;
        Assert.Same(left, ally.getNearestEnemy());
        left.dead = true; far.dead = true;
        Assert.Null(ally.getNearestEnemy());
        // A list with nothing but dead enemies and an empty list must give the same answer, null.
        f.lc.enemies.Clear();
        Assert.Null(ally.getNearestEnemy());
    }

    [Fact]
    public void Nearest_target_ties_on_the_distance_even_where_the_squares_differ()
    {
        // 301² + 3451² = 12,000,002 and 551² + 3420² = 12,000,001: different squares, one distance as a
        // float. The earlier entry wins, on both sides, as it does when distances are compared.
        var ally = f.Ally(animal_type.human, Vector3.Zero);
        var first = f.Enemy(animal_type.human, new Vector3(301, 0, 3451));
        var second = f.Enemy(animal_type.human, new Vector3(551, 0, 3420));
        var enemy = f.Enemy(animal_type.human, Vector3.Zero);
        var firstAlly = f.Ally(animal_type.human, new Vector3(-301, 0, -3451));
        var secondAlly = f.Ally(animal_type.human, new Vector3(-551, 0, -3420));
        f.Ready();
        // These two checks guard the premise of the test. Floats near 3464 are about 0.00024 apart
        // while the true distances differ by about 0.00014, so both round to one value; the
        // squares are below 2^24 and stay exact. Comparing squares would pick the second enemy.
        Assert.Equal(Vector3.Distance(Vector3.Zero, first.transform.position), Vector3.Distance(Vector3.Zero, second.transform.position));
        Assert.NotEqual(Vector3.DistanceSquared(Vector3.Zero, first.transform.position), Vector3.DistanceSquared(Vector3.Zero, second.transform.position));
        // This enemy stands on the same spot as the ally, so at distance 0 it would win every
        // search. The ally is taken out of its list below for the same reason.
        f.lc.enemies.Remove(enemy);
        Assert.Same(first, ally.getNearestEnemy());
        f.lc.allies.Remove(ally);
        Assert.Same(firstAlly, enemy.AllyGetAllyNearest());
        // With the order swapped the other one wins: the choice follows the list, not the square.
        f.lc.enemies.Reverse();
        f.lc.allies.Reverse();
        Assert.Same(second, ally.getNearestEnemy());
        Assert.Same(secondAlly, enemy.AllyGetAllyNearest());
    }

    [Fact]
    public void A_blow_beyond_the_hit_points_reports_what_was_left_and_kills_once()
    {
        var a = f.Ally(animal_type.animal, new Vector3(0, 0, 0), hp: 100);
        var b = f.Ally(animal_type.animal, new Vector3(3, 0, 0), hp: 100);
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 30));
        f.Fight();
        // The two allies start with 200 in total. The first blow leaves 130; the second meets 30
        // remaining points, so the total drops by 30 to 100 while the unit's own curhp goes on
        // down to -20.
        a.TakeDamage(70, false);
        Assert.Equal(130, f.lc.current_ally_hp);
        a.TakeDamage(50, false);
        Assert.Equal(100, f.lc.current_ally_hp); // 30 of the 50 counted
        Assert.Equal(-20, a.curhp);
        Assert.True(a.dead);
        Assert.Equal("die", a.anim!.CurrentState());
        Assert.DoesNotContain(a, f.lc.allies);
        Assert.False(a.hp_fill!.transform.parent!.gameObject.activeSelf);
        f.Seconds(0.3f);
        Assert.Equal(0f, a.hp_fill.fillAmount, 3);

        // A blow on a dead unit must change neither the team total nor its curhp. The other ally
        // is still alive, so the battle is not lost.
        a.TakeDamage(50, false);
        Assert.Equal(100, f.lc.current_ally_hp);
        Assert.Equal(-20, a.curhp);
        Assert.Equal(winstatus.none, f.lc.winstatus);

        f.Seconds(1.1f);
        Assert.False(a.anim.enabled); // frozen in its last pose, still in the scene
        Assert.True(a.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Bonuses_apply_once_and_raise_the_maximum_only()
    {
        // 25 × 1.5 is 37.5, kept as 37, and 10 × 1.4 is 14. A second application would raise both
        // again, which is what the repeated calls check. The current hit points stay 0 until
        // StartAttack fills them from the maximum.
        var a = f.Ally(animal_type.animal, Vector3.Zero, hp: 25, damage: 10);
        UIController.bonus_hp_percent = 0.5f;
        UIController.bonus_damage_percent = 0.4f;
        f.Ready();
        f.lc.BonusHp();
        f.lc.BonusHp();
        Assert.Equal(37, a.hp);
        Assert.Equal(0, a.curhp);
        f.lc.BonusDamage();
        // Calls the unit directly after the level has done so, to show that the guard against a
        // second bonus holds for the unit itself.
        a.BonusDamage();
        Assert.Equal(14, a.damage);
        a.StartAttack();
        Assert.Equal(37, a.curhp);
    }

    [Fact]
    public void Melee_first_blow_comes_attack_dur_minus_half_a_second_after_contact_then_every_attack_dur()
    {
        var a = f.Ally(animal_type.animal, new Vector3(0, 0, 0), damage: 7);
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 4), hp: 1000); // ranged, no arrows: it only stands there
        e.throw_objects = Array.Empty<Arrow>();
        f.Ready();
        a.StartAttack();
        e.StartAttack();
        // Sets a known starting value after StartAttack, so the total lost can be checked against
        // the number of blows.
        e.curhp = 1000;
        // Waits for contact first, because the beat is counted from there and not from the start
        // of the walk.
        float toContact = f.Until(() => a.attacking, 5f);
        Assert.InRange(toContact, 0.5f, 1.5f);
        float t0 = GameTime.time;
        var hits = new List<float>();
        int last = e.curhp;
        // Five seconds of frames leave room for blows at about 0.83, 2.17, 3.5 and 4.83 s after
        // contact. A blow is timed by the frame on which curhp is seen to change.
        for (int i = 0; i < 60 * 5; i++)
        {
            f.Frames(1);
            if (e.curhp != last) { hits.Add(GameTime.time - t0); last = e.curhp; }
        }
        Assert.True(hits.Count >= 3, $"only {hits.Count} blows");
        // Each wait ends on the first frame past it, so a cycle may run a frame or two long at 60 frames a second.
        Assert.InRange(hits[0], 0.8333f - 0.02f, 0.8333f + 0.05f);
        Assert.InRange(hits[1] - hits[0], 1.3333f - 0.02f, 1.3333f + 0.05f);
        Assert.InRange(hits[2] - hits[1], 1.3333f - 0.02f, 1.3333f + 0.05f);
        Assert.Equal(1000 - 7 * hits.Count, e.curhp);
    }

    [Fact]
    public void A_melee_unit_fights_its_next_foe_on_the_same_cycle_handle_and_the_same_beat()
    {
        var a = f.Ally(animal_type.animal, new Vector3(0, 0, 0), hp: 100000, damage: 7);
        // With 10 hit points against 7 damage, the first foe falls on the second blow, so the
        // cycle has already repeated once before the unit moves on.
        var first = f.Enemy(animal_type.human, new Vector3(0, 0, 3), hp: 10);
        var second = f.Enemy(animal_type.human, new Vector3(0, 0, 8), hp: 1000);
        first.throw_objects = second.throw_objects = Array.Empty<Arrow>();
        f.Ready();
        a.StartAttack();
        first.StartAttack();
        second.StartAttack();
        first.curhp = 10;
        second.curhp = 1000;
        f.Until(() => a.attacking, 5f);
        // The routine handle is kept to show that it stops between foes and is then restarted,
        // instead of being replaced by a new one.
        var handle = a.ieAttacking;
        f.Until(() => first.dead, 10f);
        f.Until(() => !a.attacking, 2f);
        Assert.False(handle!.IsRunning);
        f.Until(() => a.attacking && ReferenceEquals(a.enemy_attack_to, second), 10f);
        Assert.Same(handle, a.ieAttacking);
        Assert.True(handle.IsRunning);
        // The clock restarts at contact with the second foe. Its first blow again needs the 0.8333
        // s wait, so nothing of the previous cycle carries over.
        float t0 = GameTime.time;
        var hits = new List<float>();
        int last = second.curhp;
        for (int i = 0; i < 60 * 4; i++)
        {
            f.Frames(1);
            if (second.curhp != last) { hits.Add(GameTime.time - t0); last = second.curhp; }
        }
        Assert.True(hits.Count >= 2, $"only {hits.Count} blows");
        Assert.InRange(hits[0], 0.8333f - 0.02f, 0.8333f + 0.05f);
        Assert.InRange(hits[1] - hits[0], 1.3333f - 0.02f, 1.3333f + 0.05f);
        Assert.Equal(1000 - 7 * hits.Count, second.curhp);
    }

    [Fact]
    public void A_melee_unit_touching_a_dead_enemy_ends_its_cycle_and_walks_to_the_next()
    {
        var a = f.Ally(animal_type.animal, new Vector3(0, 0, 0));
        var corpse = f.Enemy(animal_type.human, new Vector3(0, 0, 1.05f));
        var next = f.Enemy(animal_type.human, new Vector3(6, 0, 0));
        corpse.throw_objects = next.throw_objects = Array.Empty<Arrow>();
        f.Ready();
        a.StartAttack();
        // Sets the flag alone, without TakeDamage, so the corpse stays where it is and the unit
        // has to notice by itself that its target is dead.
        corpse.dead = true;
        f.Frames(2);
        Assert.False(a.attacking);
        Assert.Same(next, a.enemy_move_to);
        float start = a.transform.position.X;
        f.Seconds(0.5f);
        // Covering more than 1 unit in half a second shows that the unit is really walking, not
        // just being nudged by physics.
        Assert.True(a.transform.position.X > start + 1f);
        Assert.Equal("move", a.anim!.CurrentState());
    }

    [Fact]
    public void A_thrower_releases_one_projectile_every_attack_dur_the_first_attack_dur_after_the_start()
    {
        var a = f.Ally(animal_type.human, new Vector3(0, 0, 0), damage: 5, arrows: 3);
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 20), hp: 1000);
        f.Ready();
        a.StartAttack();
        float t0 = GameTime.time;
        var launches = new List<float>();
        var seen = new HashSet<Arrow>();
        // Remembers last frame's state of each projectile, so a launch is counted on the change
        // from inactive to active and a projectile still in flight is not counted again.
        bool[] was = new bool[3];
        for (int i = 0; i < 60 * 5; i++)
        {
            f.Frames(1);
            for (int k = 0; k < 3; k++)
            {
                bool now = a.throw_objects[k].gameObject.activeSelf;
                if (now && !was[k]) launches.Add(GameTime.time - t0);
                was[k] = now;
            }
        }
        Assert.True(launches.Count >= 3);
        // Unlike a melee unit, a thrower waits the full attack duration before its first release,
        // so launches are expected near 1.33, 2.67 and 4 s.
        Assert.InRange(launches[0], 1.3333f - 0.02f, 1.3333f + 0.05f);
        Assert.InRange(launches[1] - launches[0], 1.3333f - 0.02f, 1.3333f + 0.05f);
        Assert.InRange(launches[2] - launches[1], 1.3333f - 0.02f, 1.3333f + 0.05f);
    }

    [Fact]
    public void A_long_hand_strikes_every_attack_dur_plus_a_fifth_of_a_second()
    {
        var a = f.Ally(animal_type.human, Vector3.Zero, damage: 3, longHand: true);
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 4), hp: 1000);
        f.Fight();
        var hits = new List<float>();
        int last = e.curhp;
        for (int i = 0; i < 60 * 6; i++)
        {
            f.Frames(1);
            if (e.curhp != last) { hits.Add(GameTime.time); last = e.curhp; }
        }
        Assert.True(hits.Count >= 3);
        // The expected gap is 1.3333 + 0.2 = 1.5333 s. Only gaps are compared, so the absolute
        // times recorded above are enough and the first strike may come at any time.
        for (int k = 1; k < hits.Count; k++) Assert.InRange(hits[k] - hits[k - 1], 1.5333f - 0.03f, 1.5333f + 0.06f);
    }

    [Fact]
    public void A_ranged_cycle_shorter_than_its_wind_up_never_spins_when_its_target_falls()
    {
        var a = f.Ally(animal_type.human, Vector3.Zero, damage: 3, arrows: 3);
        var first = f.Enemy(animal_type.human, new Vector3(0, 0, 10), hp: 1000);
        var second = f.Enemy(animal_type.human, new Vector3(0, 0, 12), hp: 1000);
        f.Ready();
        a.attack_dur = 0.3f; // below the 0.47 s wind-up
        f.lc.StartBattle();
        // Three frames are about 0.05 s, well inside the wind-up, so the target falls while the
        // attack on it is still being prepared.
        f.Frames(3);
        first.TakeDamage(5000, false);
        f.Seconds(3f); // would never return if the cycle looped within a frame
        Assert.True(second.curhp < 1000, "the thrower moved on to the next target");
    }

    [Fact]
    public void A_projectile_hit_plays_a_hit_effect_at_the_unit_and_one_at_the_contact_point()
    {
        var a = f.Ally(animal_type.animal, new Vector3(0, 0, 0));
        f.Fight();
        var p = new Vector3(0.3f, 1.2f, 0.4f);
        // The first effect is expected at the unit's position and the second at the point passed
        // in, so the two must be separate effects.
        a.TakeDamageByArrow(5, p);
        var first = a.atk_pars[0];
        var second = a.atk_pars[1];
        Assert.True(first.isPlaying && second.isPlaying);
        Assert.Equal(a.transform.position, first.transform.position);
        Assert.Equal(p, second.transform.position);
    }

    [Fact]
    public void An_ally_that_dies_after_the_win_does_not_play_die()
    {
        var a = f.Ally(animal_type.human, new Vector3(0, 0, 0), hp: 10);
        var b = f.Ally(animal_type.human, new Vector3(2, 0, 0), hp: 10);
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 30), hp: 10);
        f.Fight();
        // Killing the only enemy wins the battle and puts the surviving allies in the "win" state.
        // A later lethal blow still marks the unit dead, but must not replace that animation.
        e.TakeDamage(100, false);
        Assert.Equal(winstatus.win, f.lc.winstatus);
        Assert.Equal("win", a.anim!.CurrentState());
        a.TakeDamage(100, false);
        Assert.True(a.dead);
        Assert.Equal("win", a.anim.CurrentState());
    }

    [Fact]
    public void One_hit_in_three_shows_a_combat_pop_up_that_fades_away()
    {
        // With 100000 hit points the ally survives all 300 one-point hits, so its death never cuts
        // the sample short.
        var a = f.Ally(animal_type.animal, new Vector3(0, 0, 0), hp: 100000);
        f.Fight();
        var pop = a.combat_fxs[0];
        int shown = 0;
        for (int i = 0; i < 300; i++)
        {
            a.TakeDamage(1, false);
            // Waiting 2.2 s lets the pop-up fade before the next hit, so each one is counted once.
            // Hits that show nothing follow each other without any time passing.
            if (pop.activeSelf) { shown++; f.Seconds(2.2f); Assert.False(pop.activeSelf); }
        }
        // One in three of 300 hits is 100 on average with a spread of about 8, so the range allows
        // for more than three times that spread on either side.
        Assert.InRange(shown, 70, 130);
    }

    [Fact]
    public void Taps_during_the_battle_do_nothing()
    {
        var a = f.Ally(animal_type.animal, new Vector3(0, 0, 0));
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 30));
        f.Ready();
        // Follows the order in which the fixture adds the colliders: StartBattle turns the first
        // one off and the second one on.
        var c = a.GetComponents<Collider>();
        Assert.True(c[0].enabled);
        Assert.False(c[1].enabled);
        f.lc.StartBattle();
        Assert.False(c[0].enabled);
        Assert.True(c[1].enabled);
        // Cleared first, so the check after the tap cannot see a selection left from before.
        Ally.current = null;
        InvokeTap(a);
        Assert.Null(Ally.current);
    }

    /// <summary>
    /// The handler is private, so the tap is delivered by reflection; renaming OnMouseDown would
    /// make the lookup return null and the test throw.
    /// </summary>
    private static void InvokeTap(Ally a) =>
        typeof(Ally).GetMethod("OnMouseDown", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(a, null);
}

public class EnemyTests : IDisposable
{
    private readonly BattleField f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The data puts damage fourth, while CoinReward takes it first. The reward does not rise
    /// steadily with the unlocked level: 10 damage at the lowest tiers pays 2 at level 0, 1 at
    /// level 2 and 7 at levels 4 and 7.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 10, 2)]
    [InlineData(2, 1, 1, 10, 1)]
    [InlineData(7, 1, 1, 10, 7)]
    [InlineData(1, 1, 1, 1, 0)]
    [InlineData(10, 3, 2, 5, 21)]
    [InlineData(3, 1, 1, 8, 1)]
    [InlineData(4, 1, 1, 10, 7)]
    public void Coin_reward_for_a_hit(int levelUnlock, int humanLevel, int animalLevel, int damage, long coins)
        => Assert.Equal(coins, BattleFx.CoinReward(damage, levelUnlock, humanLevel, animalLevel));

    [Fact]
    public void High_tier_rewards_do_not_overflow_into_a_negative_payment()
    {
        long r = BattleFx.CoinReward(400_000_000, 20, 15, 15);
        // The bound lies far above the int range of about 2.1 billion, so this passes only if the
        // product is computed in a wider type. Negative damage pays 0, and a product too large for
        // a long stops at its maximum.
        Assert.True(r > 60_000_000_000L, r.ToString());
        Assert.Equal(0, BattleFx.CoinReward(-5, 20, 1, 1));
        Assert.Equal(long.MaxValue, BattleFx.CoinReward(int.MaxValue, 20, int.MaxValue, int.MaxValue));
    }

    /// <summary>
    /// The first and last rows would wrap round to the opposite sign in plain long arithmetic; the
    /// sum has to stop at the nearest limit instead.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue - 3, 10, long.MaxValue)]
    [InlineData(5, 10, 15)]
    [InlineData(long.MinValue + 1, -10, long.MinValue)]
    public void Coin_additions_saturate(long a, long b, long sum) => Assert.Equal(sum, Coins.Add(a, b));

    [Fact]
    public void A_hit_pays_coins_into_the_level_total_and_the_stored_balance_and_floats_the_amount()
    {
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 10), hp: 100);
        f.Fight();
        f.Seconds(0.5f); // coin texts come at least 0.3 s apart, counted from the start of the run
        // Starts from 40 so the stored balance can be told apart from the level total: the same 2
        // coins give 2 in one and 42 in the other.
        SavedProgress.long_coin = 40;
        e.TakeDamage(10, false);
        Assert.Equal(2, f.lc.coin);
        Assert.Equal(42, SavedProgress.long_coin);
        var shown = e.txt_moneys.Single(t => t.gameObject.activeSelf);
        Assert.Equal("$2", shown.text);
        // The shadow is a separate text under the main one, so the amount has to be written to
        // both.
        Assert.Equal("$2", shown.transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
        f.Seconds(0.5f);
        Assert.Equal(0.015f, shown.transform.localScale.X, 4);
        // About 1.8 s after the hit the text is hidden again, resting at the end of its rise, 1.5
        // units up.
        f.Seconds(1.3f);
        Assert.False(shown.gameObject.activeSelf);
        Assert.Equal(1.5f, shown.rectTransform.anchoredPosition.Y, 3);
    }

    [Fact]
    public void A_balance_near_the_top_stays_at_the_top()
    {
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 10), hp: 100);
        f.Fight();
        // The balance has room for 1 more coin and the hit pays more than that, so the payment has
        // to saturate instead of wrapping to a negative number.
        SavedProgress.long_coin = long.MaxValue - 1;
        e.TakeDamage(50, false);
        Assert.Equal(long.MaxValue, SavedProgress.long_coin);
    }

    [Fact]
    public void A_small_hit_pays_nothing_but_still_shows_zero()
    {
        SavedProgress.level_unlock = 1;
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 10), hp: 100);
        f.Fight();
        f.Seconds(0.5f);
        // One point of damage earns less than a whole coin, so nothing is added, yet the text
        // still has to appear.
        e.TakeDamage(1, false);
        Assert.Equal(0, f.lc.coin);
        Assert.Equal("$0", e.txt_moneys.Single(t => t.gameObject.activeSelf).text);
    }

    [Fact]
    public void A_killing_blow_reports_what_was_left_but_pays_for_the_full_damage()
    {
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 10), hp: 5);
        // A second enemy keeps the battle going after the first dies, so the win does not
        // interfere with the totals checked below.
        var other = f.Enemy(animal_type.human, new Vector3(5, 0, 10), hp: 5);
        f.Ally(animal_type.human, Vector3.Zero);
        f.Fight();
        long before = f.lc.current_enemy_hp;
        // The enemy total falls by the 5 points that were left, while the reward is counted on all
        // 50. The repeated blow on the dead enemy must pay nothing.
        e.TakeDamage(50, false);
        Assert.Equal(before - 5, f.lc.current_enemy_hp);
        Assert.Equal(12, f.lc.coin); // 0.25 × 50
        e.TakeDamage(50, false);
        Assert.Equal(12, f.lc.coin);
    }

    [Fact]
    public void A_burst_of_coin_texts_rises_as_one_total_and_a_later_hit_takes_the_next_lane()
    {
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 10), hp: 1000);
        f.Fight();
        f.Seconds(1f);
        var shown = new bool[3];
        // Records whether each text was visible at any sampled moment, so a lane that appeared
        // only briefly would still be caught.
        void Watch() { for (int i = 0; i < 3; i++) shown[i] |= e.txt_moneys[i].gameObject.activeSelf; }
        long paid = LevelControl.instance!.coin;
        // Three hits in a fifth of a second: the second and third come at 0.3 s, while the first still rises.
        e.TakeDamage(10, false); Watch();
        // Six frames are a tenth of a second, which puts the three hits at 0, 0.1 and 0.2 s.
        for (int i = 0; i < 6; i++) { f.Frames(1); Watch(); }
        e.TakeDamage(10, false); Watch();
        for (int i = 0; i < 6; i++) { f.Frames(1); Watch(); }
        e.TakeDamage(10, false); Watch();
        for (int i = 0; i < 40; i++) { f.Frames(1); Watch(); }
        Assert.Equal(new[] { true, false, false }, shown);
        // The first text ends up with the sum of the three payments, taken as the growth of the
        // level total since before the burst.
        Assert.Equal(BattleFx.CoinLabel(LevelControl.instance.coin - paid), e.txt_moneys[0].text);
        // Once that total has risen, the next hit starts a text of its own, beside the first.
        f.Seconds(1.5f);
        e.TakeDamage(10, false);
        f.Frames(1);
        Assert.True(e.txt_moneys[1].gameObject.activeSelf);
        Assert.NotEqual(((RectTransform)e.txt_moneys[0].transform).anchoredPosition.X, ((RectTransform)e.txt_moneys[1].transform).anchoredPosition.X);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    public void A_key_carrier_raises_the_stored_keys_at_death_capped_at_three(int before, int after, bool flies)
    {
        // The count is static, so each case sets its own start: 0 becomes 1, 2 becomes 3, and 3
        // stays at the cap.
        LuckyBoxPopup.key_count = before;
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 10), hp: 10);
        f.Enemy(animal_type.human, new Vector3(4, 0, 10), hp: 10);
        f.Fight();
        // Done after Fight, because the units' start routines have run by then and their random
        // choice of carriers can no longer undo it.
        e.key_drop!.SetActive(true);
        var key = e.key_drop.transform;
        e.TakeDamage(10, false);
        Assert.Equal(after, LuckyBoxPopup.key_count);
        // The key leaves its enemy's hierarchy at death, so whatever happens to the body no longer
        // moves or hides it.
        Assert.Null(key.parent);
        Assert.True(key.GetChild(0).gameObject.activeSelf);
        Assert.Equal(1f, key.position.Y, 3);
        Assert.Equal(2f, key.localScale.X, 3);
        f.Seconds(2.1f);
        var landed = key.position;
        // The key lands 5 units from the enemy's spot at (0, 10), measured on the ground. The
        // comparison rounds to whole units, so the direction and small deviations do not matter.
        Assert.Equal(5f, MathF.Sqrt((landed.X - 0) * (landed.X - 0) + (landed.Z - 10) * (landed.Z - 10)), 0);
        f.Seconds(3.5f);
        // A key that was counted ends up hidden, while one dropped at the cap stays lying where it
        // landed.
        Assert.Equal(flies, !key.gameObject.activeSelf);
        if (!flies) Assert.Equal(landed, key.position);
    }

    [Fact]
    public void About_one_enemy_in_ten_carries_a_key()
    {
        for (int i = 0; i < 200; i++) f.Enemy(animal_type.human, new Vector3(i * 3, 0, 10));
        f.Ready();
        int carriers = f.lc.enemies.Count(e => e.key_drop!.activeSelf);
        Assert.Equal(200, f.lc.enemies.Count);
        // One in ten of 200 is 20 on average with a spread of about 4, so the range accepts
        // ordinary variation but not a rate twice as high or far lower.
        Assert.InRange(carriers, 8, 35);
    }

    [Fact]
    public void The_last_ally_falling_makes_every_enemy_win_and_a_winner_does_not_play_die()
    {
        var a = f.Ally(animal_type.human, Vector3.Zero, hp: 10);
        var e1 = f.Enemy(animal_type.human, new Vector3(0, 0, 10));
        var e2 = f.Enemy(animal_type.human, new Vector3(3, 0, 10));
        f.Fight();
        // The only ally falls, which sets win on both enemies at once. The blow on the first enemy
        // then kills it, but its "win" animation has to stay.
        a.TakeDamage(100, false);
        Assert.True(e1.win && e2.win);
        Assert.Equal("win", e1.anim!.CurrentState());
        e1.TakeDamage(1000, false);
        Assert.True(e1.dead);
        Assert.Equal("win", e1.anim.CurrentState());
    }
}
