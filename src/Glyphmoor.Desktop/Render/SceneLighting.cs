using System.Numerics;

namespace Glyphmoor.Desktop.Render;

/// <summary>The scene's light: a direction in engine space (where the light travels), its colour, and the ambient.</summary>
public readonly record struct SceneLighting(Vector3 Direction, Vector3 LightColor, Vector3 AmbientSky, Vector3 AmbientGround)
{
    /// <summary>Late-morning sun from behind the camera's left shoulder, warm; a bright sky fill.</summary>
    public static readonly SceneLighting Default = new(
        Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f)),
        new Vector3(0.78f, 0.74f, 0.66f),
        new Vector3(0.50f, 0.55f, 0.62f),
        new Vector3(0.32f, 0.30f, 0.26f));
}
