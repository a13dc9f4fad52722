using Glyphmoor.Engine;

namespace Glyphmoor.Game;

// The battle side of the level controller. (Placeholder until the battle work lands: units register
// in the two lists; the fight itself, the outcome and the bars come with that work.)
public partial class LevelControl
{
    public void AddAlly(Ally ally)
    {
        allies.Add(ally);
        UIController.instace?.ValidateBtnDelete();
    }

    public void AddEnemy(Enemy enemy) => enemies.Add(enemy);

    public void StartBattle() => Log.Debug("battle start is not built yet");
}
