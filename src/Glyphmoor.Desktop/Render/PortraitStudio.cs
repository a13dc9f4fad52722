using System.Numerics;
using Glyphmoor.Engine;
using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Renders a 3D model (a unit, say) into a texture once, front on, and registers it for RawImages by key.
/// The model can be an inactive template; it is framed by its mesh bounds.
/// </summary>
public sealed class PortraitStudio : IDisposable
{
    private readonly SceneRenderer scene;
    private readonly List<RenderTexture2D> targets = new();

    public PortraitStudio(SceneRenderer scene) { this.scene = scene; }

    /// <summary>Draws <paramref name="model"/> into a new square texture and registers it under <paramref name="key"/>.</summary>
    public RenderTexture2D Render(string key, GameObject model, int size = 256, Engine.Color? background = null)
    {
        var (min, max) = Bounds(model);
        var centre = (min + max) * 0.5f;
        float extent = MathF.Max(0.1f, (max - min).Length() * 0.5f);
        const float Fov = 30f;
        float dist = extent / MathF.Tan(Fov * 0.5f * MathX.Deg2Rad) * 0.85f;
        // In front of the model (along its forward), a little above and aside, looking at its middle.
        var eye = centre + Vector3.Transform(Vector3.Normalize(new Vector3(0.25f, 0.35f, 1f)), model.transform.rotation) * dist;

        var rt = Raylib.LoadRenderTexture(size, size);
        targets.Add(rt);
        GlFrame.BeginTexture(rt);
        Raylib.ClearBackground(SpriteArt.ToRl(background ?? Engine.Color.clear));
        scene.DrawObject(model, eye, centre, Fov, 1f);
        GlFrame.EndTexture();
        TextureRegistry.Register(key, rt);
        return rt;
    }

    /// <summary>World-space bounds of every mesh in the tree (engine space).</summary>
    public static (Vector3 min, Vector3 max) Bounds(GameObject model)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.mesh == null) continue;
            var d = MeshBuilder.Get(r.mesh);
            var m = Matrix4x4.CreateTranslation(r.offset) * r.transform.localToWorldMatrix;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? d.BoundsMin.X : d.BoundsMax.X, (i & 2) == 0 ? d.BoundsMin.Y : d.BoundsMax.Y, (i & 4) == 0 ? d.BoundsMin.Z : d.BoundsMax.Z);
                var w = Vector3.Transform(c, m);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
        }
        if (min.X > max.X) return (model.transform.position, model.transform.position);
        return (min, max);
    }

    public void Dispose()
    {
        foreach (var t in targets) Raylib.UnloadRenderTexture(t);
        targets.Clear();
    }
}
