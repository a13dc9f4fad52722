using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Builds scene 1, the game scene, as an editor would have authored it: camera, light, board, maps,
/// controllers, the HUD canvas and every popup. (Placeholder: camera and canvas only.)
/// </summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 16.76f, -11.09f);
        cam.transform.eulerAngles = new Vector3(60, 0, 0);

        var canvas = UiFactory.Canvas("Canvas", 0);
        HudBuilder.Build(canvas.transform);
        ServicesBuilder.Build();
    }
}
