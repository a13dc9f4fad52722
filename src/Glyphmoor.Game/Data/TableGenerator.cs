namespace Glyphmoor.Game;

/// <summary>
/// Works out the stat and level tables from a few design numbers. The shipped tables in
/// <c>content/</c> started as this output; the game falls back to it when a table file is missing or
/// broken, so a bad install still plays.
/// <para>
/// Stats: hp × damage grows by <see cref="TierGrowth"/>² (3.42) per tier. When one unit fights two of the
/// tier below, the pair deals about three of its own blows' worth per blow the single needs to kill one
/// of them, so the single wins when its hp × damage exceeds three times theirs; 3.42 per tier makes one
/// unit of tier t+1 narrowly better than the two of tier t merged into it. Over the first
/// <see cref="EarlyTiers"/> steps damage grows faster than hp (<see cref="EarlyHpGrowth"/>), so the
/// first levels' few low-tier units need many blows and their fights are worth watching; from there
/// both grow alike, which keeps enough blows per kill for the merge rule to hold despite rounding.
/// </para>
/// <para>
/// Levels: level 1 is the first lesson's fight (<see cref="FirstLevel"/>). From level 2 the enemies'
/// combined power (the sum of √(hp × damage), which is what decides a mass fight) climbs from a melee
/// <c>e1</c>'s along <see cref="CurveShape"/> to <see cref="LastLevelPower"/> times that on level 100,
/// and never falls from one level to the next.
/// </para>
/// </summary>
public static class TableGenerator
{
    public const int Tiers = 15;
    public const int LevelCount = 100;
    public const double TierGrowth = 1.85;
    /// <summary>hp per tier over the first tier steps; damage grows by the rest of <see cref="TierGrowth"/>² (2.01).</summary>
    public const double EarlyHpGrowth = 1.70, EarlyDamageGrowth = TierGrowth * TierGrowth / EarlyHpGrowth;
    public const int EarlyTiers = 4;

    // Blows come whole, so a kill takes ceil(hp / damage) beats: 30 for a first-tier melee unit, falling
    // to 16 from the fifth tier on (9 for throwers). The autoplay bot measured 10-40 s fights through
    // all the levels with these numbers.
    public const int MeleeHp = 300, MeleeDamage = 10;
    // Throwers stand back and are not reached at once, so they trade hp for damage. A first-tier thrower
    // beats a first-tier melee unit one to one (it hits while the other walks up): level 1's lesson.
    public const double RangedHpShare = 1 / 1.2, RangedDamageShare = 1.4;

    /// <summary>
    /// What a thrower counts for when a level's strength is added up: more than its hp × damage says, as it
    /// hits from the back rows. Without it each level that upgraded a thrower was a wall for the bot.
    /// </summary>
    public const double ThrowerWeight = 1.5;

    public static AnimalLevelData Stats()
    {
        var data = new AnimalLevelData();
        for (int t = 0; t < Tiers; t++)
        {
            int early = Math.Min(t, EarlyTiers);
            double gh = Math.Pow(EarlyHpGrowth, early) * Math.Pow(TierGrowth, t - early);
            double gd = Math.Pow(EarlyDamageGrowth, early) * Math.Pow(TierGrowth, t - early);
            data.animal_levels.Add(new dic_item(Round(MeleeDamage * gd), Round(MeleeHp * gh)));
            data.human_levels.Add(new dic_item(Round(MeleeDamage * RangedDamageShare * gd), Round(MeleeHp * RangedHpShare * gh)));
        }
        return data;
    }

    /// <summary>Power of one unit: √(hp × damage), a thrower's weighted by <see cref="ThrowerWeight"/>.</summary>
    public static double Power(AnimalLevelData stats, animal_type type, evolution tier)
    {
        var s = stats.getData(type, tier);
        return Math.Sqrt((double)s.hp * s.damage) * (type == animal_type.human ? ThrowerWeight : 1.0);
    }

    public static double Power(AnimalLevelData stats, IEnumerable<enemy_data> enemies)
        => enemies.Sum(e => Power(stats, e.animal_type, e.evolution));

    /// <summary>Enemies per level: one at first, one more every <see cref="EnemyEvery"/> levels, up to <see cref="MostEnemies"/> (and the slots).</summary>
    public static int EnemyCount(int levelNumber, int slots) => Math.Min(Math.Min(MostEnemies, slots), 1 + (levelNumber - 1) / EnemyEvery);

    /// <summary>Levels per extra enemy: the early levels bring enough enemies for a fight worth watching.</summary>
    public const int EnemyEvery = 3;

    /// <summary>
    /// Enemies on the late levels, which grow in tiers from then on. Twenty of them against a full board
    /// fought for 40-55 s, each falling in turn; eleven take 27-39 s.
    /// </summary>
    public const int MostEnemies = 11;

    /// <summary>
    /// Power of level 100 over a melee <c>e1</c>. Measured with the autoplay bot (greedy, no ads): every level
    /// is won, the first 67 at the first attempt, and the attempts rise from level 68 (at most 11-14 on one
    /// level, by seed); 300-320 flattened the end, 400 made the last levels walls.
    /// </summary>
    public const double LastLevelPower = 350;

    /// <summary>
    /// Shape of the difficulty curve (1 = a constant rate a level; below 1 = faster early, gentler late).
    /// Steep early: a bot's army grows fastest then (merges double it), and easy levels ended in a few
    /// seconds; the late levels climb a few percent each, as the army does.
    /// </summary>
    public const double CurveShape = 0.4;

    public static LevelData Levels(AnimalLevelData stats, int slots = BoardLayout.EnemySlotCount)
    {
        double first = Power(stats, animal_type.animal, evolution.e1);
        var data = new LevelData { AnimalLevelData = stats };
        data.levels.Add(FirstLevel());
        data.levels.Add(SecondLevel());
        double previous = Power(stats, data.levels[1].enemies);
        for (int n = 3; n <= LevelCount; n++)
        {
            // Power rises fast early, while merges double an army's strength, and more gently late, when
            // the army grows a few percent a level: log-power follows x^CurveShape over the 100 levels.
            double x = (n - 1) / (double)(LevelCount - 1);
            double target = Math.Max(first * Math.Pow(LastLevelPower, Math.Pow(x, CurveShape)), previous);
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

    /// <summary>
    /// Level 1 is the first lesson: one thrower, which outranges the lone starting melee unit (it is hit
    /// from afar while it walks up) and falls to the melee unit and the thrower the lesson buys.
    /// </summary>
    public static level FirstLevel() => new() { name = "Level 1", enemies = { new enemy_data(animal_type.human, evolution.e1) } };

    /// <summary>
    /// Level 2 is the second lesson: one second-tier melee unit, which the board the two lessons leave (the
    /// merged e2 and the first thrower) beats when the player presses FIGHT straight after the merge. On
    /// the curve it would be an e3, and a player who did exactly what the lesson said lost.
    /// </summary>
    public static level SecondLevel() => new() { name = "Level 2", enemies = { new enemy_data(animal_type.animal, evolution.e2) } };

    /// <summary>Whole numbers, three significant digits from a thousand on, so the tables read well.</summary>
    private static int Round(double v)
    {
        if (v < 1000) return (int)Math.Round(v);
        double step = Math.Pow(10, Math.Floor(Math.Log10(v)) - 2);
        return (int)(Math.Round(v / step) * step);
    }
}
