using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The lessons of the first two levels. (Placeholder until the board-play work lands: it keeps the
/// buttons it is given and answers whether a step is pending; it teaches nothing yet.)
/// </summary>
public partial class Tutorial : Behaviour
{
    public GameObject? btn_buy_human, btn_not_huy_human, btn_buy_animal, btn_not_buy_animal;
    public GameObject fade_button = null!;
    public GameObject arrow_merge = null!;
    public GameObject arrow_move_animal = null!;
    public bool in_tutorial;

    public void SetBtns(GameObject btn_buy_human, GameObject btn_not_huy_human, GameObject btn_buy_animal, GameObject btn_not_buy_animal)
    {
        this.btn_buy_human = btn_buy_human;
        this.btn_not_huy_human = btn_not_huy_human;
        this.btn_buy_animal = btn_buy_animal;
        this.btn_not_buy_animal = btn_not_buy_animal;
    }

    public void LoadLevel(int level_index) => arrow_merge.SetActive(false);

    public void OnClickBuyAnimal() { }
    public void OnClickBuyHuman() { }
    public void OnMerge() { in_tutorial = false; arrow_merge.SetActive(false); }
    public void OnMoveAlly() { in_tutorial = false; arrow_move_animal.SetActive(false); }

    public bool CompleteTutorial()
    {
        if (arrow_merge.activeSelf || arrow_move_animal.activeSelf || fade_button.activeSelf) return false;
        return !in_tutorial;
    }
}
