namespace Glyphmoor.Game;

/// <summary>
/// Works out the stat and level tables from a few design numbers. The shipped tables in
/// <c>content/</c> started as this output; the game falls back to it when a table file is missing or
/// broken, so a bad install still plays.
/// <para>
/// Stats: hp and damage both grow by <see cref="TierGrowth"/> per tier. When one unit fights two of the
/// tier below, the pair deals about three of its own blows' worth per blow the single needs to kill one
/// of them, so the single wins when its hp × damage exceeds three times theirs; growth 1.85 per
/// stat (3.42 per tier) makes one unit of tier t+1 narrowly better than the two of tier t merged into it.
/// </para>
/// <para>
/// Levels: the enemies' combined power (the sum of √(hp × damage), which is what decides a mass fight)
/// rises by a constant factor per level, from one melee <c>e1</c> on level 1 to <see cref="LastLevelPower"/>
/// times that on level 100 (seventeen units of about <c>e8</c>), and never falls from one level to the next.
/// </para>
/// </summary>
public static class TableGenerator
{
    public const int Tiers = 15;
    public const int LevelCount = 100;
    public const double TierGrowth = 1.85;

    // Blows come whole, so a kill takes ceil(hp / damage) beats. hp / damage of 18 (melee) and 10.8
    // (ranged) make a unit of the next tier need 10 and 6 beats per kill of the tier below, which keeps
    // the merged unit ahead of its two parts at every tier despite rounding. The autoplay bot measured
    // fights of 5-10 s at half this hp; at 18 they last 10-40 s through the levels.
    public const int MeleeHp = 180, MeleeDamage = 10;
    // Ranged units stand back and are not reached at once, so they trade hp for damage.
    public const double RangedHpShare = 130.0 / 180.0, RangedDamageShare = 1.2;

    public static AnimalLevelData Stats()
    {
        var data = new AnimalLevelData();
        for (int t = 0; t < Tiers; t++)
        {
            double g = Math.Pow(TierGrowth, t);
            data.animal_levels.Add(new dic_item(Round(MeleeDamage * g), Round(MeleeHp * g)));
            data.human_levels.Add(new dic_item(Round(MeleeDamage * RangedDamageShare * g), Round(MeleeHp * RangedHpShare * g)));
        }
        return data;
    }

    /// <summary>Power of one unit: √(hp × damage).</summary>
    public static double Power(AnimalLevelData stats, animal_type type, evolution tier)
    {
        var s = stats.getData(type, tier);
        return Math.Sqrt((double)s.hp * s.damage);
    }

    public static double Power(AnimalLevelData stats, IEnumerable<enemy_data> enemies)
        => enemies.Sum(e => Power(stats, e.animal_type, e.evolution));

    /// <summary>Enemies per level: one at first, one more every <see cref="EnemyEvery"/> levels, up to every slot.</summary>
    public static int EnemyCount(int levelNumber, int slots) => Math.Min(slots, 1 + (levelNumber - 1) / EnemyEvery);

    /// <summary>Levels per extra enemy (the first tables had four): fewer, stronger enemies shorten the late fights, and the last levels still fill all twenty slots.</summary>
    public const int EnemyEvery = 5;

    /// <summary>
    /// Power of level 100 over level 1. The autoplay bot's army (greedy, no ads) grows 3-7% a level in
    /// the second half; enemies growing 10% a level (the first tables) built a wall at level 56; at 7.5%
    /// the wall moved to 86, at 7.3% (just over the thousandfold the content rules ask for) to 88. A
    /// faster first half with fewer, stronger enemies was tried and was worse: more fights end with
    /// units pushed off the field.
    /// </summary>
    public const double LastLevelPower = 1050;

    public static LevelData Levels(AnimalLevelData stats, int slots = BoardLayout.EnemySlotCount)
    {
        double first = Power(stats, animal_type.animal, evolution.e1);
        double growth = Math.Pow(LastLevelPower, 1.0 / (LevelCount - 1));
        var data = new LevelData { AnimalLevelData = stats };
        double previous = 0;
        for (int n = 1; n <= LevelCount; n++)
        {
            double target = Math.Max(first * Math.Pow(growth, n - 1), previous);
            int count = EnemyCount(n, slots);
            // Every third enemy throws, from the second on (so a pair of enemies is one of each); the rest fight in melee.
            var kinds = Enumerable.Range(0, count).Select(i => i % 3 == 1 ? animal_type.human : animal_type.animal).ToArray();
            var tiers = new int[count];
            double power() => Enumerable.Range(0, count).Sum(i => Power(stats, kinds[i], (evolution)tiers[i]));
            while (power() < target - 1e-9)
            {
                // Raise the weakest enemy (the first of the lowest tier) so a level's tiers stay close.
                int weakest = 0;
                for (int i = 1; i < count; i++) if (tiers[i] < tiers[weakest]) weakest = i;
                if (tiers[weakest] >= Tiers - 1) break;
                tiers[weakest]++;
            }
            previous = power();
            var lv = new level { name = $"Level {n}" };
            // Melee first: they take the front slots, the throwers stand behind them.
            foreach (int i in Enumerable.Range(0, count).OrderBy(i => kinds[i]).ThenByDescending(i => tiers[i]))
                lv.enemies.Add(new enemy_data(kinds[i], (evolution)tiers[i]));
            data.levels.Add(lv);
        }
        return data;
    }

    /// <summary>Whole numbers, three significant digits from a thousand on, so the tables read well.</summary>
    private static int Round(double v)
    {
        if (v < 1000) return (int)Math.Round(v);
        double step = Math.Pow(10, Math.Floor(Math.Log10(v)) - 2);
        return (int)(Math.Round(v / step) * step);
    }
}
