/*
 * Checks the flight and the hits of a thrown projectile in a simulated battlefield. MakeArrow
 * builds an inactive arrow; SetMove gives it a side, a start, an end, a damage and a speed and
 * sets it flying, and it deactivates itself when the flight ends. The tests step time through the
 * BattleField fixture or World.Tick, then look at the arrow's path or at the units' remaining
 * health.
 */
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game.Tests;

public class ArrowTests : IDisposable
{
    private readonly BattleField f = new();
    public void Dispose() => f.Dispose();

    private static Arrow MakeArrow()
    {
        // The template is switched off at the end of its builder, so a new arrow stays inert until
        // SetMove activates it. The smoke trail has to be assigned, as a test checks that it
        // plays.
        var go = new Prefab("arrow", () =>
        {
            var a = new GameObject("arrow");
            var c = a.AddComponent<SphereCollider>(); c.radius = 0.3f; c.isTrigger = true;
            a.AddComponent<Rigidbody>().isKinematic = true;
            var trail = GameObject.Create("trail", a.transform).AddComponent<ParticleEffect>();
            a.AddComponent<Arrow>().smoke = trail;
            a.SetActive(false);
            return a;
        }).Instantiate();
        return go.GetComponent<Arrow>()!;
    }

    [Theory]
    [InlineData(5f, 0.3f, 0.3f)]
    [InlineData(6f, 0.7f, 0.3f)]
    [InlineData(7f, 0.7f, 0.5f)]
    [InlineData(8f, 1.5f, 0.5f)]
    [InlineData(9f, 1.5f, 1f)]
    [InlineData(12f, 2f, 1f)]
    public void Arc_height_and_time_follow_the_distance(float d, float height, float seconds)
    {
        // Both values move in steps, not in proportion to the distance. In these rows the height
        // changes between 5 and 6, 7 and 8, and 9 and 12, the time between 6 and 7 and between 8
        // and 9.
        Assert.Equal(height, Arrow.ArcHeight(d));
        Assert.Equal(seconds, Arrow.ArcDuration(d));

        var arrow = MakeArrow();
        var from = new Vector3(0, 1, 0);
        arrow.SetMove(true, from, from + new Vector3(0, 0, d), 5, 15f);
        Assert.True(arrow.gameObject.activeSelf);
        Assert.True(arrow.smoke!.isPlaying);
        float peak = 0f;
        // The peak is measured from the start height of 1, and the arrow going inactive marks the
        // end of the flight.
        float flight = f.Until(() => { peak = MathF.Max(peak, arrow.transform.position.Y - 1f); return !arrow.gameObject.activeSelf; }, 3f);
        Assert.InRange(flight, seconds - 0.02f, seconds + 0.04f);
        // The height is sampled once a frame and can miss the exact top, so the lower bound leaves
        // 5 percent.
        Assert.InRange(peak, height * 0.95f, height * 1.001f);
        Assert.Equal(from.Z + d, arrow.transform.position.Z, 3);
    }

    [Fact]
    public void From_above_the_straight_flight_height_it_flies_straight_at_the_throw_speed()
    {
        var arrow = MakeArrow();
        var from = new Vector3(0, 5, 0);
        var to = new Vector3(0, 5, 30);
        arrow.SetMove(true, from, to, 5, 15f);
        float maxOff = 0f;
        float flight = f.Until(() => { maxOff = MathF.Max(maxOff, MathF.Abs(arrow.transform.position.Y - 5f)); return !arrow.gameObject.activeSelf; }, 5f);
        // 30 units at a speed of 15 take 2 s, so here the speed argument sets the time, unlike in
        // an arc.
        Assert.InRange(flight, 1.98f, 2.05f);
        Assert.True(maxOff < 1e-4f);
    }

    [Fact]
    public void It_turns_to_face_the_target_about_the_vertical_axis()
    {
        var arrow = MakeArrow();
        arrow.SetMove(false, Vector3.Zero, new Vector3(3, 0, 3), 1, 15f);
        // Equal offsets of 3 along X and Z give a turn of 45 degrees.
        Assert.Equal(45f, arrow.transform.eulerAngles.Y, 2);
        Assert.Equal(Vector3.Zero, arrow.start_pos);
    }

    [Fact]
    public void An_ally_projectile_passes_through_allies_and_the_dead_and_hits_the_first_living_enemy_once()
    {
        var thrower = f.Ally(animal_type.human, new Vector3(0, 0, 0), arrows: 0);
        var friend = f.Ally(animal_type.animal, new Vector3(0, 0, 2), hp: 100);
        var corpse = f.Enemy(animal_type.human, new Vector3(0, 0, 3.5f), hp: 100);
        var target = f.Enemy(animal_type.human, new Vector3(0, 0, 5), hp: 100);
        f.Ready();
        thrower.StartAttack(); friend.StartAttack(); corpse.StartAttack(); target.StartAttack();
        // The flag is set without touching the health, so a wrong hit on the corpse would show as
        // a drop from 100.
        corpse.dead = true;
        // Keep the ground units where they are: only the projectile moves here.
        friend.start_attack = false;
        var arrow = MakeArrow();
        arrow.SetMove(true, new Vector3(0, 0, 0), new Vector3(0, 0, 5), 9, 15f);
        f.Until(() => arrow.trigger_target, 1f);
        Assert.True(arrow.trigger_target);
        Assert.Equal(100, friend.curhp);
        Assert.Equal(100, corpse.curhp);
        Assert.Equal(91, target.curhp);
        // Lets the flight run out after the hit. Health still at 91, which is 100 less one hit of
        // 9, shows that the target was not struck twice.
        f.Seconds(0.25f);
        Assert.False(arrow.gameObject.activeSelf);
        Assert.Equal(91, target.curhp);
    }

    [Fact]
    public void An_enemy_projectile_hurts_only_allies()
    {
        var ally = f.Ally(animal_type.human, new Vector3(0, 0, 0), hp: 100, arrows: 0);
        var other = f.Enemy(animal_type.human, new Vector3(0, 0, 3), hp: 100);
        f.Fight();
        var arrow = MakeArrow();
        // The path from 4.5 to 0 crosses the other enemy at 3, which must stay at 100, while the
        // ally at the end drops by 6 to 94.
        arrow.SetMove(false, new Vector3(0, 0, 4.5f), new Vector3(0, 0, 0), 6, 15f);
        f.Seconds(0.5f);
        Assert.Equal(100, other.curhp);
        Assert.Equal(94, ally.curhp);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 10f)]
    public void A_short_throw_at_a_standing_target_hits_whatever_the_frame_rate(float step)
    {
        // A 4.6-unit throw lasts 0.3 s: at 10 frames a second its last step in the air stops 1.5 units short.
        var ally = f.Ally(animal_type.human, new Vector3(0, 0, 0), hp: 100, arrows: 0);
        var enemy = f.Enemy(animal_type.human, new Vector3(0, 0, 4.6f), hp: 100);
        f.Fight();
        var arrow = MakeArrow();
        arrow.SetMove(true, ally.transform.position, enemy.transform.position, 7, 15f);
        // The tick count follows from the step, so each case covers about one second, for example
        // 10 ticks of 0.1 s. That outlasts the flight, and one hit of 7 must leave 93 at each
        // rate.
        for (int i = 0; i < (int)MathF.Ceiling(1f / step); i++) World.Tick(step);
        Assert.Equal(93, enemy.curhp);
        Assert.False(arrow.gameObject.activeSelf);
    }
}
