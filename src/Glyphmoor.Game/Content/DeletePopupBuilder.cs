using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;
using static Glyphmoor.Game.PopupPartsBuilder;

namespace Glyphmoor.Game;

/// <summary>The removal popup: the ally's portrait, the question, and the remove button.</summary>
public static class DeletePopupBuilder
{
    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static DeletePopup Build(Transform parent)
    {
        var (popup, parts) = PopupFrame.Build<DeletePopup>(parent, "REMOVE ALLY", new Vector2(860, 920));
        var main = parts.main.transform;

        var back = UiFactory.Image("IconBack", main, new Vector2(0.5f, 1f), new Vector2(400, 400), new Vector2(0, -120), Color.Hex("#F3E4C4"), null, 200);
        back.raycastTarget = false;
        var icon = UiFactory.Node("img_icon", back.transform, new Vector2(0.5f, 0.5f), new Vector2(380, 380)).AddComponent<RawImage>();
        icon.raycastTarget = false;
        popup.img_icon = icon;

        popup.animals = new DeletePopup.Portrait[UnitPortraits.Tiers];
        popup.humans = new DeletePopup.Portrait[UnitPortraits.Tiers];
        for (int tier = 0; tier < UnitPortraits.Tiers; tier++)
        {
            // Higher tiers are bigger units: their pictures are drawn a little larger.
            var size = new Vector2(300 + tier * 6);
            popup.animals[tier] = new DeletePopup.Portrait(UnitPortraits.Key(animal_type.animal, tier), size);
            popup.humans[tier] = new DeletePopup.Portrait(UnitPortraits.Key(animal_type.human, tier), size);
        }

        var line = UiFactory.Label("Line", main, new Vector2(0.5f, 0f), new Vector2(720, 90), new Vector2(0, 240), "Remove this ally from the board?", 46, Soft);
        line.bestFit = true;
        var confirm = TextButton("btn_confirm", main, new Vector2(0.5f, 0f), new Vector2(480, 140), new Vector2(0, 70), Confirm, "REMOVE");
        // The red trash on a white disc: straight on the red button it all but vanished.
        var plate = UiFactory.Image("TrashPlate", confirm.transform, new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(24, 0), Color.white, null, 48);
        plate.raycastTarget = false;
        ((RectTransform)plate.transform).pivot = new Vector2(0f, 0.5f);
        var trash = UiFactory.Image("Trash", plate.transform, new Vector2(0.5f, 0.5f), new Vector2(72, 72), Vector2.Zero, Color.white, "trash");
        trash.raycastTarget = false;
        // The word moves right of the plate.
        var word = confirm.transform.Find("Text") as RectTransform;
        if (word != null) { word.anchoredPosition = new Vector2(44, 0); word.sizeDelta = new Vector2(320, word.sizeDelta.Y); }
        confirm.onClick.AddListener(popup.Confirm);
        return popup;
    }
}
