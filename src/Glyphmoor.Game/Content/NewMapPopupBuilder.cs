/*
 * Builds the new-map popup on the common popup frame, with one small landscape card for each entry
 * of the map theme list and a line of text under them. The cards lie on top of one another and are
 * all created inactive, so the popup has to activate the one it wants to show. A card is made of
 * flat coloured shapes added from back to front: hills, ground, arena, trees and last the name.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;
using static Glyphmoor.Game.PopupPartsBuilder;

namespace Glyphmoor.Game;

/// <summary>
/// The new-map popup: one painted card per map of the game (in the maps' own colours: sky, hills, the
/// ground with its arena, trees), only the shown one active.
/// </summary>
public static class NewMapPopupBuilder
{
    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static NewMapPopup Build(Transform parent)
    {
        var (popup, parts) = PopupFrame.Build<NewMapPopup>(parent, "NEW MAP!", new Vector2(880, 900));
        var main = parts.main.transform;
        // Cards are added in theme order, so maps[i] shows Themes[i], the same index
        // MapTemplates.Get takes.
        foreach (var theme in MapTemplates.Themes) popup.maps.Add(Card(main, theme));
        var line = UiFactory.Label("Line", main, new Vector2(0.5f, 0f), new Vector2(720, 90), new Vector2(0, 90), "A new battlefield awaits!", 46, Soft);
        line.bestFit = true;
        return popup;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static GameObject Card(Transform main, MapTemplates.Theme theme)
    {
        var card = UiFactory.Image("map_" + theme.name, main, new Vector2(0.5f, 0.55f), new Vector2(720, 520), Vector2.Zero, theme.sky, null, 24);
        // The hills are set 150 units below the card's lower edge, and without clipping they would
        // hang out of it.
        card.clipChildren = true;
        card.outlineColor = HudTheme.Ink;
        card.outlineWidth = 5;
        card.raycastTarget = false;
        // A corner radius of half the height (230 of 460) rounds the ends fully, so the box reads
        // as a hill; the ground, added later, covers its lower part.
        Flat("HillBack", card.transform, new Vector2(0.25f, 0f), new Vector2(620, 460), new Vector2(0, -150), theme.rock.Shade(0.85f), 230);
        Flat("HillFront", card.transform, new Vector2(0.8f, 0f), new Vector2(520, 380), new Vector2(0, -150), theme.rock, 190);
        Flat("Ground", card.transform, new Vector2(0.5f, 0f), new Vector2(720, 230), Vector2.Zero, theme.ground, 0);
        Flat("Arena", card.transform, new Vector2(0.5f, 0f), new Vector2(460, 130), new Vector2(0, 40), theme.arena, 65);
        foreach (var x in new[] { 0.1f, 0.9f, 0.22f })
        {
            var tree = UiFactory.Node("Tree", card.transform, new Vector2(x, 0f), new Vector2(110, 200), new Vector2(0, 130));
            Flat("Trunk", tree.transform, new Vector2(0.5f, 0f), new Vector2(26, 80), Vector2.Zero, theme.prop, 6);
            Flat("Top", tree.transform, new Vector2(0.5f, 1f), new Vector2(110, 130), Vector2.Zero, theme.propTop, 55);
        }
        Outlined("Name", card.transform, new Vector2(0.5f, 1f), new Vector2(640, 90), new Vector2(0, -30), theme.title, 64, Color.white, 5);
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void Flat(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float corner)
    {
        // No sprite is passed, so the shape is a plain box: corner 0 keeps it square, as for the
        // ground, and half the height gives a pill, as for the arena (65 of 130).
        var img = UiFactory.Image(name, parent, anchor, size, offset, color, null, corner);
        img.raycastTarget = false;
    }
}
