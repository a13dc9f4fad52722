/*
 * Turns a simulation report into one PNG with two stacked plots that share a level axis. Save does
 * the whole job in one pass: it reads the per-level rows, fills the upper plot with attempts and
 * coins and the lower one with battle times, then fixes the axis limits and writes the image. Log
 * and Short are a pair: coin amounts are plotted as powers of ten, and the right axis's tick
 * labels turn those exponents back into amounts. Nothing is kept between calls.
 */
using Glyphmoor.Game.Bot;
using ScottPlot;

namespace Glyphmoor.Tools;

/// <summary>
/// The balance chart of a simulated run: attempts per level as bars on the left axis, coins earned and
/// spent per level as lines on a logarithmic right axis (they grow by orders of magnitude), and the
/// battle length below, so a wall, a coin drought or a fight that drags shows at a glance.
/// </summary>
public static class BalanceChart
{
    public static void Save(SimulationReport report, string path, int width = 1400, int height = 1000)
    {
        var levels = report.levels;
        double[] x = levels.Select(l => (double)l.level).ToArray();

        var multi = new Multiplot();
        multi.AddPlots(2);
        var top = multi.GetPlot(0);
        var bottom = multi.GetPlot(1);
        multi.Layout = new ScottPlot.MultiplotLayouts.DraggableRows();
        // The two shares add up to the full image height: 660 and 340 pixels at the default 1000.
        if (multi.Layout is ScottPlot.MultiplotLayouts.DraggableRows rows) rows.SetHeights(new[] { height * 0.66f, height * 0.34f });

        // Attempts: stacked bars, the win (green), fights lost (red), fights that never ended (orange).
        var bars = new List<Bar>();
        foreach (var l in levels)
        {
            // Lost is whatever remains after at most one win and the stalled fights, so the three
            // parts add up to the attempts. Value is a bar's top edge, not its length: 5 attempts
            // with 1 win and 1 stalled give green 0 to 1, red 1 to 4 and orange 4 to 5.
            double won = Math.Min(l.wins, 1), lost = l.attempts - won - l.stalled;
            bars.Add(new Bar { Position = l.level, ValueBase = 0, Value = won, FillColor = Colors.SeaGreen, LineWidth = 0, Size = 0.8 });
            if (lost > 0) bars.Add(new Bar { Position = l.level, ValueBase = won, Value = won + lost, FillColor = Colors.IndianRed, LineWidth = 0, Size = 0.8 });
            if (l.stalled > 0) bars.Add(new Bar { Position = l.level, ValueBase = won + lost, Value = l.attempts, FillColor = Colors.Orange, LineWidth = 0, Size = 0.8 });
        }
        top.Add.Bars(bars);
        top.Axes.Left.Label.Text = "attempts (green: won, red: lost, orange: fight never ended)";
        // Max throws on an empty sequence, hence the count check; the axis reaches at least 3.
        int maxAttempts = Math.Max(2, levels.Count == 0 ? 2 : levels.Max(l => l.attempts));
        top.Axes.SetLimitsY(0, maxAttempts + 1, top.Axes.Left);

        // Coins: log10 on the right axis.
        var earned = top.Add.Scatter(x, levels.Select(l => Log(l.coins_earned + l.coins_other)).ToArray());
        // Without this the exponents would be measured against the attempts axis on the left.
        earned.Axes.YAxis = top.Axes.Right;
        earned.Color = Colors.DarkGoldenRod;
        earned.LineWidth = 2.5f;
        earned.MarkerSize = 0;
        earned.LegendText = "coins earned (fights + rewards)";
        var spent = top.Add.Scatter(x, levels.Select(l => Log(l.coins_spent)).ToArray());
        spent.Axes.YAxis = top.Axes.Right;
        spent.Color = Colors.SteelBlue;
        spent.LineWidth = 2.5f;
        spent.MarkerSize = 0;
        spent.LinePattern = LinePattern.Dashed;
        spent.LegendText = "coins spent on the board";
        top.Axes.Right.Label.Text = "coins per level (log scale)";
        // Ticks sit on whole exponents, so each label is a power of ten: 4 reads as 10K.
        top.Axes.Right.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
        {
            MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
            IntegerTicksOnly = true,
            LabelFormatter = v => Short(Math.Pow(10, v)),
        };
        top.Legend.IsVisible = true;
        top.Legend.Alignment = Alignment.UpperLeft;
        var s = report.summary;
        top.Title($"Glyphmoor balance: policy {report.policy}, seed {report.seed} — {s.levels_won}/{s.levels_requested} levels, {s.attempts} attempts, most {s.max_attempts} (level {s.max_attempts_level})");
        top.Axes.Bottom.Label.Text = "";

        // Battle length per level: the mean with the range of its attempts.
        var mean = bottom.Add.Scatter(x, levels.Select(l => l.battle_seconds_mean).ToArray());
        mean.Color = Colors.Purple;
        mean.LineWidth = 2;
        mean.MarkerSize = 4;
        mean.LegendText = "battle seconds (mean)";
        var lo = bottom.Add.Scatter(x, levels.Select(l => l.battle_seconds_min).ToArray());
        lo.Color = Colors.Purple.WithAlpha(0.35);
        lo.MarkerSize = 0;
        lo.LineWidth = 1;
        var hi = bottom.Add.Scatter(x, levels.Select(l => l.battle_seconds_max).ToArray());
        hi.Color = Colors.Purple.WithAlpha(0.35);
        hi.MarkerSize = 0;
        hi.LineWidth = 1;
        foreach (double y in new[] { 10.0, 40.0 })
        {
            var line = bottom.Add.HorizontalLine(y);
            line.Color = Colors.Gray;
            line.LinePattern = LinePattern.Dotted;
        }
        bottom.Axes.Left.Label.Text = "battle seconds";
        bottom.Axes.Bottom.Label.Text = "level";
        // The floor of 45 keeps the guide line at 40 in view even when every fight is short; a
        // longest fight of 60 s raises the top to 65.
        bottom.Axes.SetLimitsY(0, Math.Max(45, levels.Count == 0 ? 45 : levels.Max(l => l.battle_seconds_max) + 5));
        bottom.Legend.IsVisible = true;
        bottom.Legend.Alignment = Alignment.UpperLeft;

        // One level of room on the right keeps the last bar whole, as bars are centred on their
        // level and 0.8 wide.
        double xmax = levels.Count == 0 ? 1 : levels.Max(l => l.level) + 1;
        top.Axes.SetLimitsX(0, xmax);
        bottom.Axes.SetLimitsX(0, xmax);
        multi.SharedAxes.ShareX(new[] { top, bottom });

        // The full path is taken first so that a bare file name still yields a directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        multi.SavePng(path, width, height);
    }

    /// <summary>
    /// Zero has no logarithm, so it is drawn at 0, the same height as a single coin.
    /// </summary>
    private static double Log(long v) => v > 0 ? Math.Log10(v) : 0;

    /// <summary>
    /// The arms are tried from the top, so the largest unit must come first: 2,500,000 gives 2.5M.
    /// </summary>
    private static string Short(double v) => v switch
    {
        >= 1e12 => $"{v / 1e12:0.#}T",
        >= 1e9 => $"{v / 1e9:0.#}B",
        >= 1e6 => $"{v / 1e6:0.#}M",
        >= 1e3 => $"{v / 1e3:0.#}K",
        _ => $"{v:0}",
    };
}
