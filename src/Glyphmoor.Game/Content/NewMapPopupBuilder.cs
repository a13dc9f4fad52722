using System.Numerics;
using Glyphmoor.Engine;
using static Glyphmoor.Game.PopupPartsBuilder;

namespace Glyphmoor.Game;

/// <summary>The new-map popup: one painted card per map, only the shown one active.</summary>
public static class NewMapPopupBuilder
{
    /// <summary>Ground, sky and accent of each map card: meadow, desert, snow, autumn, dusk.</summary>
    private static readonly (string name, Color sky, Color ground, Color accent)[] Maps =
    {
        ("Green Meadow", Color.Hex("#8FD3FF"), Color.Hex("#6CC24A"), Color.Hex("#3E8E2F")),
        ("Sun Dunes", Color.Hex("#FFD79A"), Color.Hex("#E9B45C"), Color.Hex("#B9792E")),
        ("Frost Hills", Color.Hex("#CFE8FF"), Color.Hex("#F2F7FF"), Color.Hex("#8FB4D9")),
        ("Amber Woods", Color.Hex("#FFC38A"), Color.Hex("#C9772E"), Color.Hex("#8A4B1C")),
        ("Violet Moor", Color.Hex("#B7A3E8"), Color.Hex("#6F5BB5"), Color.Hex("#3F3377")),
    };

    public static NewMapPopup Build(Transform parent)
    {
        var (popup, parts) = PopupFrame.Build<NewMapPopup>(parent, "NEW MAP!", new Vector2(880, 900));
        var main = parts.main.transform;
        foreach (var (name, sky, ground, accent) in Maps)
        {
            var card = UiFactory.Image("map_" + name, main, new Vector2(0.5f, 0.55f), new Vector2(720, 520), Vector2.Zero, sky, null, 40);
            card.clipChildren = true;
            card.outlineColor = HudTheme.Ink;
            card.outlineWidth = 5;
            card.raycastTarget = false;
            var hill = UiFactory.Image("Hill", card.transform, new Vector2(0.3f, 0f), new Vector2(760, 420), new Vector2(0, -180), accent, null, 210);
            hill.raycastTarget = false;
            var field = UiFactory.Image("Ground", card.transform, new Vector2(0.5f, 0f), new Vector2(720, 210), Vector2.Zero, ground, null, 0);
            field.raycastTarget = false;
            var sun = UiFactory.Image("Sun", card.transform, new Vector2(0.82f, 0.8f), new Vector2(110, 110), Vector2.Zero, HudTheme.Gold, null, 55);
            sun.raycastTarget = false;
            Outlined("Name", card.transform, new Vector2(0.5f, 0.12f), new Vector2(640, 90), Vector2.Zero, name, 60, Color.white);
            card.gameObject.SetActive(false);
            popup.maps.Add(card.gameObject);
        }
        var line = UiFactory.Label("Line", main, new Vector2(0.5f, 0f), new Vector2(720, 90), new Vector2(0, 90), "A new battlefield awaits!", 46, Soft);
        line.bestFit = true;
        return popup;
    }
}
