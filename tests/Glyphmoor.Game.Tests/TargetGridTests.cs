using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game.Tests;

/// <summary>
/// The grid the units ask for their nearest target answers what the scan of the whole list answers, at
/// any moment: between frames, in the middle of the updates (units walking), after deaths, after the
/// list changed and after everything above the units moved.
/// </summary>
public class TargetGridTests : IDisposable
{
    private readonly BattleField f = new(seed: 4);
    public void Dispose() => f.Dispose();

    /// <summary>Asks both ways for every unit of both sides, from its update, and compares the grid with the scan.</summary>
    private sealed class Asker : Behaviour
    {
        public int asked, differed;
        public string? first;
        protected override void Update() => Compare();
        protected override void LateUpdate() => Compare();

        public void Compare()
        {
            var lc = LevelControl.instance!;
            foreach (var a in lc.allies) Check(lc.targets.enemies.Nearest(lc.enemies, a.BattlePosition), BattleFx.Nearest(lc.enemies, a.BattlePosition), a);
            foreach (var e in lc.enemies) Check(lc.targets.allies.Nearest(lc.allies, e.BattlePosition), BattleFx.Nearest(lc.allies, e.BattlePosition), e);
        }

        private void Check(Behaviour? grid, Behaviour? scan, Behaviour asker)
        {
            asked++;
            if (ReferenceEquals(grid, scan)) return;
            differed++;
            first ??= $"{asker.name} at {asker.transform.position}: grid {grid?.name} scan {scan?.name} (frame {GameTime.frameCount})";
        }
    }

    private Asker Armies(int perSide, Vector3 shift = default)
    {
        var rand = new Random(perSide);
        for (int i = 0; i < perSide; i++)
        {
            var kind = i % 4 == 3 ? animal_type.human : animal_type.animal;
            var a = f.Ally(kind, shift + new Vector3((float)rand.NextDouble() * 20 - 10, 0, -2 - (float)rand.NextDouble() * 8), hp: 40 + rand.Next(60));
            a.name = "ally" + i;
            var e = f.Enemy(kind, shift + new Vector3((float)rand.NextDouble() * 20 - 10, 0, 2 + (float)rand.NextDouble() * 8), hp: 40 + rand.Next(60));
            e.name = "enemy" + i;
        }
        // Made after the units, so its update asks once they have walked this frame, and its late update after the physics.
        return new GameObject("asker").AddComponent<Asker>();
    }

    [Theory]
    [InlineData(12)]
    [InlineData(30)]
    [InlineData(120)]
    public void Every_answer_of_a_whole_fight_is_the_scans(int perSide)
    {
        var asker = Armies(perSide);
        f.Fight();
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            f.Frames(1);
            asker.Compare();
            // Now and then a unit of each side falls, so the answers pass over the dead too.
            if (frame % 40 == 20 && f.lc.enemies.Count > 2 && f.lc.allies.Count > 2)
            {
                f.lc.enemies[frame * 7 % f.lc.enemies.Count].TakeDamage(100_000, false);
                f.lc.allies[frame * 3 % f.lc.allies.Count].TakeDamage(100_000, false);
            }
        }
        Assert.True(asker.differed == 0, $"{asker.differed} of {asker.asked} answers differed; first: {asker.first}");
        Assert.True(f.lc.enemies.Count < perSide || f.lc.enemies.Count(e => e.dead) > 5, "nobody fell");
        Assert.True(asker.asked > 1000);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(40)]
    public void Answers_follow_the_list_and_the_parents_as_they_change(int perSide)
    {
        var asker = Armies(perSide);
        f.Fight();
        f.Frames(30);
        // The list changes under the grid: a unit leaves, the order turns round, one comes back.
        var gone = f.lc.enemies[5];
        f.lc.enemies.Remove(gone);
        asker.Compare();
        f.lc.enemies.Reverse();
        asker.Compare();
        f.lc.enemies.Insert(3, gone);
        asker.Compare();
        // Everything above some units moves (their holder is carried across the field).
        var holder = new GameObject("holder");
        foreach (var e in f.lc.enemies.Take(10)) e.transform.SetParent(holder.transform, true);
        asker.Compare();
        holder.transform.position += new Vector3(6, 0, -3);
        asker.Compare();
        holder.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        asker.Compare();
        // A unit flung far out, and one lost to NaN.
        f.lc.allies[7].transform.position = new Vector3(5000, 0, 5000);
        f.lc.allies[8].transform.position = new Vector3(float.NaN, 0, 0);
        asker.Compare();
        f.Frames(60);
        Assert.True(asker.differed == 0, $"{asker.differed} of {asker.asked} answers differed; first: {asker.first}");
    }
}
