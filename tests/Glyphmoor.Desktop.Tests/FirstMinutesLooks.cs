namespace Glyphmoor.Desktop.Tests;

/// <summary>What each screenshot of the first minutes should roughly show: colours in bands of the frame.</summary>
public static class FirstMinutesLooks
{
    public static readonly (byte r, byte g, byte b) PopupFace = (0xFF, 0xF6, 0xE3);
    public static readonly (byte r, byte g, byte b) YesGreen = (0x43, 0xA0, 0x47);
    public static readonly (byte r, byte g, byte b) ClaimGreen = (0x43, 0xB8, 0x5C);
    public static readonly (byte r, byte g, byte b) VictoryOrange = (0xF5, 0xA6, 0x23);
    public static readonly (byte r, byte g, byte b) DefeatGrey = (0x7F, 0x8C, 0xA8);

    public static string Measure(FrameProbe p) =>
        $"colours {p.DistinctColors()}, face {p.Fraction(PopupFace, 12, 0.3, 0.7):P1}, yes {p.Fraction(YesGreen, 14):P1}, "
        + $"claim {p.Fraction(ClaimGreen, 14, 0.74, 0.85):P1}, victory {p.Fraction(VictoryOrange, 14, 0.23, 0.32):P1}, defeat {p.Fraction(DefeatGrey, 14, 0.23, 0.32):P1}, "
        + $"days {p.Fraction(DayTile, 0.25, 0.56):P1}, meadow {p.Fraction(FrameProbe.Kinds.Meadow, 0.2, 0.85):P1}, fight {p.Fraction(FightRed, 0.84, 0.92):P1}";

    /// <summary>
    /// Red must lead green by more than 60 and blue by more than 40. VictoryOrange passes too (245
    /// &gt; 166 + 60), so callers confine this to the band from 0.84 to 0.92, where the FIGHT
    /// button sits.
    /// </summary>
    public static bool FightRed((byte r, byte g, byte b) c) => c.r > 150 && c.r > c.g + 60 && c.r > c.b + 40;

    /// <summary>The day tiles' blue, bright or dimmed (days to come are drawn quieter than today).</summary>
    public static bool DayTile((byte r, byte g, byte b) c) => c.b > 150 && c.b > c.r + 40 && c.b > c.g + 10;

    /// <summary>What is wrong with the frame for this checkpoint (nothing when it looks right).</summary>
    public static IEnumerable<string> Check(FirstMinutesRehearsal.Checkpoint c, FrameProbe p)
    {
        if (p.DistinctColors() < 40) { yield return $"a flat frame ({p.DistinctColors()} colours)"; yield break; }
        double face = p.Fraction(PopupFace, 12, 0.3, 0.7);
        double meadow = p.Fraction(FrameProbe.Kinds.Meadow, 0.2, 0.85);
        switch (c.Kind)
        {
            case "consent":
                // Wherever the dialog sits: a large cream panel with a green answer on it.
                double dialog = p.Fraction(PopupFace, 12);
                if (dialog < 0.12) yield return $"no consent dialog (its face covers {dialog:P0} of the frame)";
                if (p.Fraction(YesGreen, 14) < 0.01) yield return "no green 'yes' button";
                break;
            case "board":
                // The open field with the board and a FIGHT button, no popup over it.
                if (meadow < 0.4) yield return $"the meadow covers only {meadow:P0}";
                if (p.Fraction(FightRed, 0.84, 0.92) < 0.08) yield return "no FIGHT button";
                if (face > 0.3) yield return $"a popup is open ({face:P0} of the middle)";
                break;
            case "lesson":
                // The screen dims around the button to press.
                if (meadow > 0.3) yield return $"the field is not dimmed (meadow {meadow:P0})";
                if (p.DistinctColors(0.8, 0.95) < 30) yield return "nothing lit at the bottom (the shop button)";
                break;
            case "result":
                double win = p.Fraction(VictoryOrange, 14, 0.23, 0.32), lose = p.Fraction(DefeatGrey, 14, 0.23, 0.32);
                if (face < 0.25) yield return $"no result panel ({face:P0})";
                if (c.Won == true && win < 0.1) yield return $"expected VICTORY (the headless run won), the ribbon shows {(lose > 0.1 ? "DEFEAT" : "neither")}: the window's battle went another way";
                if (c.Won == false && lose < 0.1) yield return $"expected DEFEAT (the headless run lost), the ribbon shows {(win > 0.1 ? "VICTORY" : "neither")}: the window's battle went another way";
                break;
            case "daily":
                if (p.Fraction(DayTile, 0.25, 0.56) < 0.05) yield return "no day tiles";
                if (p.Fraction(ClaimGreen, 14, 0.74, 0.85) < 0.05) yield return "no green claim button";
                break;
            case "claimed":
                if (p.Fraction(DayTile, 0.25, 0.56) < 0.05) yield return "no day tiles";
                if (p.Fraction(ClaimGreen, 14, 0.74, 0.85) > 0.02) yield return "the claim button is still there";
                break;
            case "popup":
                if (p.Fraction(PopupFace, 12, 0.2, 0.8) < 0.15) yield return "no popup panel";
                break;
        }
    }
}
