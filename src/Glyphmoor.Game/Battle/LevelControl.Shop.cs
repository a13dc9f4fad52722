namespace Glyphmoor.Game;

// Prices and the buy buttons of the level controller. (Placeholder until the board-play work lands:
// the handlers are here so the scene's buttons can be wired; they buy nothing yet.)
public partial class LevelControl
{
    public void UpdatePrice() { }
    public void UpdateButtonBuy() { }
    public void BuyAnimal() { }
    public void BuyBow() { }
    public void BuyAnimal2() { }
    public void BuyBow2() { }
    public void BuyAnimalByAds() { }
    public void BuyBowByAds() { }
    public void BuyTrap() { }
    public void UpgradeTrap() { }
}
