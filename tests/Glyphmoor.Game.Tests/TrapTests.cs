/*
 * Checks the trap's damage, level visuals and three-second strike cycle. One test lets a battle
 * drive the trap against an enemy and times the loss of health; another starts the trap directly
 * and samples its zone and striker after every frame.
 */
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game.Tests;

public class TrapTests : IDisposable
{
    private readonly BattleField f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The striker starts at -1.5, its lowered position, and the trigger box reaches one unit from
    /// the trap's centre along each axis.
    /// </summary>
    public static Trap MakeTrap(Vector3 at, int visuals = 5)
    {
        return new Prefab("trap", () =>
        {
            var go = new GameObject("trap");
            go.transform.position = at;
            var zone = go.AddComponent<BoxCollider>();
            zone.isTrigger = true;
            zone.size = new Vector3(2, 2, 2);
            var t = go.AddComponent<Trap>();
            t.strike = GameObject.Create("strike", go.transform, new Vector3(0, -1.5f, 0)).transform;
            for (int i = 0; i < visuals; i++) t.levels.Add(GameObject.Create("level" + i, go.transform));
            return go;
        }).Instantiate().GetComponent<Trap>()!;
    }

    /// <summary>
    /// Visuals add up with the level: level 3 shows the first three of five, not just the third.
    /// </summary>
    [Fact]
    public void The_zone_starts_off_and_the_level_visuals_follow_the_level()
    {
        var t = MakeTrap(Vector3.Zero);
        Assert.False(t.col!.enabled);
        t.SetDamage(3, 40);
        Assert.Equal(40, t.damage);
        Assert.Equal(new[] { true, true, true, false, false }, t.levels.Select(l => l.activeSelf));
    }

    /// <summary>
    /// The trap joins the level's list before the fight begins, and the battle sets it going. Four
    /// hits of 4 damage leave 1000 - 16 = 984.
    /// </summary>
    [Fact]
    public void An_enemy_standing_in_the_zone_is_struck_once_per_cycle_at_0_3_6_and_9_seconds()
    {
        var trap = MakeTrap(new Vector3(0, 0, 10));
        trap.SetDamage(1, 4);
        f.lc.traps.Add(trap);
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 10), hp: 1000);
        f.Fight();
        float t0 = GameTime.time;
        var hits = new List<float>();
        int last = e.curhp;
        // A strike landing while the fight starts precedes the first sampled frame, so it is
        // entered as time 0.
        if (last != 1000) { hits.Add(0f); }
        last = e.curhp;
        for (int i = 0; i < 600; i++)
        {
            f.Frames(1);
            if (e.curhp != last) { hits.Add(GameTime.time - t0); last = e.curhp; }
        }
        Assert.Equal(4, hits.Count);
        for (int k = 0; k < 4; k++) Assert.InRange(hits[k], 3f * k - 0.02f, 3f * k + 0.1f);
        Assert.Equal(1000 - 16, e.curhp);
    }

    /// <summary>
    /// At 60 frames a second, 180 samples cover one cycle. Entry i is taken after i + 1 frames, so
    /// entry 89 is 1.5 s and entry 150 about 2.5 s, midway through the fall. Some 120 live samples
    /// make two seconds, and the first 115 being live shows that they come at the start of the
    /// cycle.
    /// </summary>
    [Fact]
    public void The_striker_rises_holds_and_falls_and_the_zone_is_live_two_seconds_of_three()
    {
        var trap = MakeTrap(Vector3.Zero);
        trap.gameObject.SetActive(true);
        trap.StartFight();
        var live = new List<bool>();
        var height = new List<float>();
        for (int i = 0; i < 180; i++) { f.Frames(1); live.Add(trap.col!.enabled); height.Add(trap.strike!.localPosition.Y); }
        int on = live.Count(x => x);
        Assert.InRange(on, 118, 122);
        Assert.True(live.Take(115).All(x => x));
        Assert.Equal(0f, height[89], 3);      // 1.5 s: up, holding
        Assert.Equal(-1.5f, height[178], 2);  // 3 s: down again
        Assert.InRange(height[150], -1.4f, -0.1f);
    }
}
