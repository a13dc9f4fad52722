using System.Globalization;
using System.Text;

namespace Glyphmoor.ReliabilityRun;

/// <summary>
/// An input script of plain play for as long as asked, for runs of the real executable that must go on
/// for an hour (the disk-full run): in rounds, it closes whatever stands open (an ad's close button, the
/// popups' close buttons), buys two melee and two ranged units, drags units between random cells (equal
/// ones merge), presses FIGHT, and through the battle and after it keeps answering the result screen and
/// closing interstitials. Canvas units (1080 ×
/// 1920, y up), the buttons where the first-minutes rehearsal found them on the 540 × 960 window.
/// </summary>
public static class LongScript
{
    private static readonly (float x, float y)[] Closers = { (930, 1824), (1013, 1680), (1000, 1540), (1013, 1660) };
    private static readonly (float x, float y)[] Buys = { (175, 238), (905, 238), (175, 238), (905, 238) };
    private static readonly (float x, float y)[] AfterFight = { (930, 1824), (540, 412), (540, 642) };
    private static readonly float[] RowY = { 770, 640, 510 };
    private static readonly float[] RowPitch = { 185, 180, 179 };

    private static (float x, float y) Cell(int i) => (540 + (i % 5 - 2) * RowPitch[i / 5], RowY[i / 5]);

    public static string Write(double seconds, int seed)
    {
        var rand = new Random(seed);
        var sb = new StringBuilder("# plain play in rounds: close, buy, merge, FIGHT, answer the result; canvas units\n");
        double t = 5;
        void Line(double at, string what) => sb.Append(at.ToString("0.000", CultureInfo.InvariantCulture)).Append(' ').Append(what).Append('\n');
        string Xy(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"{x:0.0} {y:0.0}");
        void Tap(float x, float y) { Line(t, "down " + Xy(x, y)); Line(t + 0.05, "up"); }
        void Drag((float x, float y) a, (float x, float y) b)
        {
            Line(t, "down " + Xy(a.x, a.y));
            for (int i = 1; i <= 12; i++) Line(t + 0.033 * i, "move " + Xy(a.x + (b.x - a.x) * i / 12f, a.y + (b.y - a.y) * i / 12f));
            Line(t + 0.5, "up");
        }
        double end = seconds - 30;
        while (t < end)
        {
            foreach (var (x, y) in Closers) { Tap(x, y); t += 0.8; }
            foreach (var (x, y) in Buys) { Tap(x, y); t += 1; }
            for (int i = 0; i < 8; i++)
            {
                int a = rand.Next(15), b = rand.Next(15);
                if (a == b) continue;
                Drag(Cell(a), Cell(b));
                t += 0.9;
            }
            Tap(540, 240); t += 20;                     // FIGHT
            // The battle and what follows it: the result's "No, thanks" and continue (won, lost) and the
            // close of an interstitial that may stand over them, in turn, until the next round. A tap
            // that finds none of them lands on the field or the coin counter, which take no taps.
            for (int i = 0; i < 24; i++) { var (x, y) = AfterFight[i % AfterFight.Length]; Tap(x, y); t += 2; }
        }
        return sb.ToString();
    }
}
