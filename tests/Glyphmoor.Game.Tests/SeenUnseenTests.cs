using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game.Tests;

/// <summary>
/// What a run that nothing draws leaves out (poses, turning the models, effects, numbers) is looks only:
/// the same fight drawn and not drawn goes the same way, frame for frame.
/// </summary>
public class SeenUnseenTests
{
    private static List<(Vector3 at, int hp)[]> Fight(bool unseen)
    {
        using var f = new BattleField(seed: 9);
        EngineRun.Unseen = unseen;
        try
        {
            var stats = ContentTables.Stats;
            var pool = new GameObject("enemy_pool");
            for (int i = 0; i < 9; i++)
            {
                // Melee creatures, throwers and a long hand on each side, a few tiers apart.
                var kind = i % 3 == 2 ? animal_type.human : animal_type.animal;
                int tier = i == 5 ? 3 : i % 4;
                var a = UnitTemplates.Get(false, kind, tier).Instantiate(new Vector3(i % 3 * 2.2f - 2.2f, 0, -3 - i / 3 * 2f), Quaternion.Identity).GetComponent<Ally>()!;
                a.SetData(stats.getData(kind, (evolution)tier), false);
                var e = UnitTemplates.Get(true, kind, tier).Instantiate(pool.transform).GetComponent<Enemy>()!;
                e.transform.position = new Vector3(i % 3 * 2.2f - 2.0f, 0, 3 + i / 3 * 2f);
                e.SetData(stats.getData(kind, (evolution)tier));
            }
            f.Fight();
            var frames = new List<(Vector3, int)[]>();
            for (int frame = 0; frame < 60 * 15; frame++)
            {
                f.Frames(1);
                frames.Add(EngineObject.FindObjectsOfType<Ally>().Select(u => (u.transform.position, u.curhp))
                    .Concat(EngineObject.FindObjectsOfType<Enemy>().Select(u => (u.transform.position, u.curhp))).ToArray());
            }
            return frames;
        }
        finally { EngineRun.Unseen = false; }
    }

    [Fact]
    public void A_fight_goes_the_same_drawn_and_not_drawn()
    {
        var drawn = Fight(unseen: false);
        var bare = Fight(unseen: true);
        Assert.Contains(drawn[^1], u => u.hp <= 0);
        for (int frame = 0; frame < drawn.Count; frame++)
            Assert.True(drawn[frame].SequenceEqual(bare[frame]), $"frame {frame}: the fights part");
    }
}
