using Glyphmoor.Engine;

namespace Glyphmoor.Game.Bot;

public sealed class SimulationOptions
{
    public int Levels { get; init; } = 100;
    public int Seed { get; init; } = 1;
    public BotPolicy Policy { get; init; } = BotPolicy.greedy;
    /// <summary>The save to play on; a fresh in-memory save when null.</summary>
    public IKeyValueStore? Store { get; init; }
    /// <summary>Seconds of game time per frame.</summary>
    public float FixedStep { get; init; } = GameHost.FixedStepSeconds;
    /// <summary>A level not won after this many attempts ends the run (a wall).</summary>
    public int MaxAttemptsPerLevel { get; init; } = 60;
    /// <summary>Game seconds without a new attempt after which the run is reported stuck.</summary>
    public float StallSeconds { get; init; } = 900f;
    /// <summary>A fight still going after this many game seconds is given up: the player closes the app and opens it again.</summary>
    public float BattleStallSeconds { get; init; } = 90f;
    /// <summary>Called after every attempt.</summary>
    public Action<SimulationProgress>? Progress { get; init; }
    /// <summary>Told every gesture of the bot.</summary>
    public Action<string>? Trace { get; init; }
}

public readonly record struct SimulationProgress(int Level, int Levels, int Attempts, int LevelsWon);

/// <summary>
/// Runs the real game headless from the splash scene, with an <see cref="AutoPlayer"/> at the pointer,
/// until the requested number of levels is won, and writes down every attempt. Nothing in it reads the
/// wall clock: the game's clocks are pinned to a fixed day, so one seed always plays the same game.
/// </summary>
public static class SimulationRunner
{
    /// <summary>The day the simulated player plays on (it never changes during a run).</summary>
    public static readonly DateTime Day = new(2026, 1, 5, 9, 0, 0, DateTimeKind.Local);

    public static SimulationReport Run(SimulationOptions options)
    {
        // Nothing draws a simulation: it skips what only the renderer would read, and leaves the
        // setting as it found it for whatever runs next in the process.
        bool wasUnseen = EngineRun.Unseen;
        EngineRun.Unseen = true;
        try { return RunUnseen(options); }
        finally { EngineRun.Unseen = wasUnseen; }
    }

    private static SimulationReport RunUnseen(SimulationOptions options)
    {
        var report = new SimulationReport { seed = options.Seed, policy = options.Policy.ToString() };
        using var host = new GameHost(new GameHostOptions { Store = options.Store, Seed = options.Seed, FixedStep = options.FixedStep });
        host.Start();
        PinClocks();
        // A restart of the app starts the game's clocks again; the run's own clock goes on.
        double timeOffset = 0;
        long frameOffset = 0;
        double Now() => timeOffset + GameTime.time;
        var player = new AutoPlayer(host, options.Policy) { Trace = options.Trace };

        LevelControl? tracked = null;
        AttemptRecord? current = null;
        bool battleSeen = false, outcomeSeen = false;
        double battleStart = 0, lastAttemptAt = 0;
        var faults = new List<string>();
        int levelsWon = 0;
        string stopped = "";

        void Close(long balanceNow)
        {
            if (current == null) return;
            if (!battleSeen) current.coins_spent = player.SpentThisAttempt;
            current.coins_other = balanceNow - (current.coins_before - current.coins_spent + current.coins_earned);
            current.ads_watched = player.AdsThisAttempt;
        }

        while (true)
        {
            var lc = LevelControl.instance;
            if (lc != null && !ReferenceEquals(lc, tracked) && lc.cur_level > 0 && SceneManager.GetActiveScene().buildIndex == 1)
            {
                // A new attempt: the game scene has been loaded again.
                Close(SavedProgress.long_coin);
                if (current != null && current.won && current.level >= options.Levels) break;
                tracked = lc;
                int attempt = report.attempt_log.Count(a => a.level == lc.cur_level) + 1;
                if (attempt > options.MaxAttemptsPerLevel) { stopped = $"level {lc.cur_level} not won in {options.MaxAttemptsPerLevel} attempts"; current = null; break; }
                current = new AttemptRecord { level = lc.cur_level, attempt = attempt, coins_before = SavedProgress.long_coin };
                report.attempt_log.Add(current);
                player.BeginAttempt();
                player.Reserve = SavedProgress.long_coin / 2;
                battleSeen = outcomeSeen = false;
                lastAttemptAt = Now();
            }
            if (current != null && tracked != null && tracked)
            {
                if (!battleSeen && tracked.battle_started)
                {
                    battleSeen = true;
                    battleStart = Now();
                    current.coins_spent = player.SpentThisAttempt;
                    var stats = tracked.animal_level_data;
                    current.units = tracked.allies.Count;
                    current.army_value = tracked.allies.Sum(a => 1L << (int)a.evolution);
                    current.army_power = SimulationReport.Round(tracked.allies.Sum(a => TableGenerator.Power(stats, a.animalType, a.evolution)));
                    current.enemy_power = SimulationReport.Round(tracked.enemies.Sum(e => TableGenerator.Power(stats, e.animalType, e.evolution)));
                    current.enemies = tracked.enemies.Count;
                    current.traps = tracked.currentTrap?.levels.Count ?? 0;
                }
                if (battleSeen && !outcomeSeen && tracked.winstatus != winstatus.none)
                {
                    outcomeSeen = true;
                    current.won = tracked.winstatus == winstatus.win;
                    current.battle_seconds = SimulationReport.Round(Now() - battleStart);
                    current.allies_left = tracked.allies.Count;
                    if (current.won) levelsWon++;
                    options.Progress?.Invoke(new SimulationProgress(current.level, options.Levels, report.attempt_log.Count, levelsWon));
                }
                // The result screen rounds the level's coins for show; the balance got every coin as it came.
                if (!(UIController.instace?.WinPopup?.IsOpen ?? false)) current.coins_earned = tracked.coin;
            }
            if (current != null && battleSeen && !outcomeSeen && Now() - battleStart > options.BattleStallSeconds && tracked != null && tracked)
            {
                string what = $"level {current.level}: the fight did not end in {options.BattleStallSeconds:0} s; allies ["
                    + string.Join(", ", tracked.allies.Select(a => $"{a.animalType} {a.evolution} at ({a.transform.position.X:0.0}, {a.transform.position.Z:0.0})"))
                    + "], enemies [" + string.Join(", ", tracked.enemies.Select(e => $"{e.animalType} {e.evolution} at ({e.transform.position.X:0.0}, {e.transform.position.Z:0.0})")) + "]";
                faults.Add(what);
                options.Trace?.Invoke("         FAULT " + what);
                // Counted as a lost attempt; the player closes the app and plays the level again.
                current.battle_seconds = SimulationReport.Round(Now() - battleStart);
                current.stalled = true;
                outcomeSeen = true;
                Close(SavedProgress.long_coin);
                timeOffset += GameTime.time;
                frameOffset += GameTime.frameCount;
                host.Start();
                PinClocks();
                tracked = null;
                continue;
            }
            if (Now() - lastAttemptAt > options.StallSeconds)
            {
                stopped = $"stuck at level {current?.level ?? 0} after '{player.LastAction}'";
                if (tracked != null && tracked && tracked.battle_started)
                    stopped += "; the fight goes on with allies [" + string.Join(", ", tracked.allies.Select(a => $"{a.animalType} {a.evolution} hp {a.curhp} at {a.transform.position.X:0.0},{a.transform.position.Z:0.0} target {(a.enemy_attack_to != null ? "yes" : "none")}"))
                        + "] and enemies [" + string.Join(", ", tracked.enemies.Select(e => $"{e.animalType} {e.evolution} at {e.transform.position.X:0.0},{e.transform.position.Z:0.0}")) + "]";
                break;
            }
            if (!player.Act()) host.Step(IdleFrames(tracked, options.FixedStep));
        }
        Close(SavedProgress.long_coin);
        report.faults = faults.Concat(player.Faults).Distinct().Take(50).ToList();
        report.Summarise(options.Levels, Now(), frameOffset + GameTime.frameCount, stopped);
        return report;
    }

    /// <summary>While the units fight there is nothing to tap: look again twice a second; otherwise every few frames.</summary>
    private static int IdleFrames(LevelControl? lc, float step)
    {
        bool fighting = lc != null && lc && lc.battle_started && lc.winstatus == winstatus.none;
        return Math.Max(1, (int)MathF.Round((fighting ? 0.5f : 0.1f) / step));
    }

    /// <summary>The game's clock, pinned to <see cref="Day"/> plus the game's own time, in UTC wherever the run is.</summary>
    private static void PinClocks()
        => GameClock.Source = () => new DateTimeOffset(Day.AddSeconds(GameTime.unscaledTime).Ticks, TimeSpan.Zero);
}
