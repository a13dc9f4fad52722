using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>A perspective camera. <see cref="main"/> is the first enabled camera tagged "MainCamera".</summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> cameras = new();

    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public Color backgroundColor { get; set; } = new(0.45f, 0.72f, 0.95f);
    public int depth { get; set; }
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
                if (c.isActiveAndEnabled && c.gameObject.tag == "MainCamera" && (best == null || c.depth > best.depth)) best = c;
            return best;
        }
    }

    public static IReadOnlyList<Camera> allCameras => cameras;

    public float aspect => Screen.height == 0 ? 1 : (float)Screen.width / Screen.height;

    protected override void OnEnable() { if (!cameras.Contains(this)) cameras.Add(this); }
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnDisable() => cameras.Remove(this);
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnDestroy() => cameras.Remove(this);

    /// <summary>World to view (row vectors; view looks down +z in the engine's left-handed space).</summary>
    public Matrix4x4 worldToCameraMatrix => transform.worldToLocalMatrix;

    /// <summary>A ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        float nx = Screen.width == 0 ? 0 : screen.X / Screen.width * 2f - 1f;
        float ny = Screen.height == 0 ? 0 : screen.Y / Screen.height * 2f - 1f;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        var local = new Vector3(nx * tan * aspect, ny * tan, 1f);
        var dir = transform.TransformDirection(Vector3.Normalize(local));
        return new Ray(transform.position, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>A world point on screen: pixels with origin bottom-left, z the depth along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = transform.InverseTransformPoint(world);
        // InverseTransformPoint divides out the camera's own scale; cameras are unscaled in practice.
        float tan = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        if (MathF.Abs(v.Z) < 1e-6f) return new Vector3(0, 0, v.Z);
        float nx = v.X / (v.Z * tan * aspect), ny = v.Y / (v.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * Screen.width, (ny + 1f) * 0.5f * Screen.height, v.Z);
    }

    public static void ResetAll() => cameras.Clear();
}
