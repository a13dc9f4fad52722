using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The words of the start panel's first hint, fitted to the level it shows on. On level 1 it is the
/// first lesson's "Tap FIGHT to send your ally into battle!"; the same hint on a later level (a board
/// begun afresh there) says what to do with the coins instead of repeating the first lesson.
/// </summary>
public class StartHintWords : Behaviour
{
    public Text? words;
    public const string FirstLevel = "Tap FIGHT to send your ally into battle!";
    public const string WithCoins = "Spend your coins on units, then tap FIGHT!";
    public const string WithoutCoins = "Tap FIGHT: every hit earns coins";

    protected override void OnEnable()
    {
        if (words != null) words.text = For(Prefs.GetInt("level_unlock", 0), SavedProgress.long_coin);
    }

    public static string For(int levelUnlock, long coins) =>
        levelUnlock <= 0 ? FirstLevel : coins > 0 ? WithCoins : WithoutCoins;
}
