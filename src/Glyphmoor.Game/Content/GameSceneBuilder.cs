using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Builds scene 1, the game scene, as an editor would have authored it: the camera in board view, the
/// board with its cells, enemy slots, traps and maps, the HUD canvas with every popup, the level's own
/// HUD (labels, start panel, buy bar), the services, and the controllers wired to all of it.
/// </summary>
public static class GameSceneBuilder
{
    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = MapTemplates.Themes[0].sky;
        cam.transform.position = BoardLayout.CameraPosition;
        cam.transform.eulerAngles = BoardLayout.CameraAngles;

        // The sound player comes first, so every controller that sounds on waking finds it.
        SoundBank.Shared.Apply(SoundControl.Create());
        MusicControl.Ensure();

        var board = BoardBuilder.Build();
        new GameObject("BattleJuice").AddComponent<BattleJuice>();

        var canvas = UiFactory.Canvas("Canvas", 0);
        HudBuilder.Build(canvas.transform);
        ServicesBuilder.Build();

        var levelArea = canvas.transform.Find("Hud/LevelArea") as RectTransform;
        var boardHud = BoardHudBuilder.Build(canvas.transform, levelArea);
        // Draw order is tree order: the level's HUD under the home HUD, the tutorial's dimming over the
        // HUD but under every popup.
        boardHud.root.transform.SetSiblingIndex(0);
        var homeHud = canvas.transform.Find("Hud");
        boardHud.tutorialLayer.transform.SetSiblingIndex(homeHud != null ? homeHud.GetSiblingIndex() + 1 : 1);

        ShopHudBuilder.Build(CreateControllers(canvas, board, boardHud), canvas.transform);
    }

    /// <summary>
    /// The scene's controllers: the UI hub (made by the HUD builder when it has built the HUD, else here)
    /// and the level controller with every reference it is authored with.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static LevelControl CreateControllers(GameObject canvas, BoardBuilder.Board board, BoardHudBuilder.BoardHud hud)
    {
        if (canvas.GetComponent<UIController>() == null) canvas.AddComponent<UIController>();

        var go = new GameObject("LevelControl");
        var lc = go.AddComponent<LevelControl>();
        lc.animal_level_data = ContentTables.Stats;
        lc.level_data = ContentTables.Levels;
        lc.levelobj = board.level;
        lc.traps = board.traps;
        lc.win_par = board.win_par;
        lc.animal_evolutions = UnitTemplates.List(enemy: false, animal_type.animal);
        lc.human_evolutions = UnitTemplates.List(enemy: false, animal_type.human);
        lc.enemy_animal_evolutions = UnitTemplates.List(enemy: true, animal_type.animal);
        lc.enemy_human_evolutions = UnitTemplates.List(enemy: true, animal_type.human);
        board.grid.reward = board.reward;

        lc.start_ui = hud.start_ui;
        lc.btn_start = hud.btn_start;
        lc.txt_levels = hud.txt_levels;
        lc.new_map_progress = hud.new_map_progress;
        lc.img_ally_hp = hud.img_ally_hp;
        lc.img_enemy_hp = hud.img_enemy_hp;
        lc.buy_animal = hud.buy_animal; lc.notbuy_animal = hud.notbuy_animal;
        lc.buy_human = hud.buy_human; lc.notbuy_human = hud.notbuy_human;
        lc.buy_animal2 = hud.buy_animal2; lc.buy_human2 = hud.buy_human2;
        lc.i_animal4 = hud.i_animal4; lc.i_animal7 = hud.i_animal7;
        lc.i_human4 = hud.i_human4; lc.i_human7 = hud.i_human7;
        lc.txt_animal = hud.txt_animal; lc.txt_human = hud.txt_human;
        lc.txt_animal2 = hud.txt_animal2; lc.txt_human2 = hud.txt_human2;
        lc.txt_buy_trap = hud.txt_buy_trap; lc.txt_upgrade_trap = hud.txt_upgrade_trap;
        lc.txt_all_positio_filled = hud.txt_all_positio_filled;
        lc.tutorial = hud.tutorial;
        lc.btn_delete = FindDeep(canvas.transform, "btn_delete") ?? DeleteStandIn(hud.root.transform);

        hud.start_button.onClick.AddListener(lc.StartBattle);
        Wire(hud.buy_animal, lc.BuyAnimal);
        Wire(hud.notbuy_animal, lc.BuyAnimalByAds);
        Wire(hud.buy_human, lc.BuyBow);
        Wire(hud.notbuy_human, lc.BuyBowByAds);
        Wire(hud.buy_animal2, lc.BuyAnimal2);
        Wire(hud.buy_human2, lc.BuyBow2);
        Wire(hud.buy_trap, lc.BuyTrap);
        Wire(hud.upgrade_trap, lc.UpgradeTrap);
        return lc;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void Wire(GameObject button, Action handler) => button.GetComponent<Button>()!.onClick.AddListener(handler);

    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static GameObject? FindDeep(Transform root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.gameObject.name == name) return c.gameObject;
            var found = FindDeep(c, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Until the home HUD provides its remove-ally button, an empty node takes its place so the level can show and hide it.</summary>
    private static GameObject DeleteStandIn(Transform parent)
    {
        var go = UiFactory.Node("btn_delete", parent, new Vector2(0, 1), new Vector2(1, 1));
        return go;
    }
}
