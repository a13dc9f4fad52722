using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Unit portraits for the popups, by the keys of <see cref="Glyphmoor.Game.UnitPortraits"/>: the unit's template is
/// built off to the side (under a switched-off holder, so nothing of it wakes up), its model photographed
/// once by the <see cref="PortraitStudio"/>, and the texture kept for the run. A key first asked for
/// during the UI pass is photographed at the start of the next frame, because a render-texture pass in
/// the middle of the UI would upset its matrices and clipping; the picture shows one frame later.
/// </summary>
public sealed class PortraitRenderer
{
    private readonly PortraitStudio studio;
    private readonly HashSet<string> pending = new();
    private readonly HashSet<string> failed = new();

    public PortraitRenderer(PortraitStudio studio) { this.studio = studio; }

    public int Rendered { get; private set; }

    /// <summary>The texture registry's provider: queues unit keys and never answers at once.</summary>
    public TextureRegistry.Entry? Request(string key)
    {
        if (key.StartsWith(Glyphmoor.Game.UnitPortraits.Prefix, StringComparison.Ordinal) && !failed.Contains(key)) pending.Add(key);
        return null;
    }

    /// <summary>Photographs every queued unit; call at the start of a frame, before anything is drawn.</summary>
    public void RenderPending()
    {
        if (pending.Count == 0) return;
        var keys = pending.ToArray();
        pending.Clear();
        foreach (var key in keys)
        {
            var template = Glyphmoor.Game.UnitPortraits.Template(key);
            if (template == null)
            {
                failed.Add(key);
                Log.Error($"portrait '{key}': no unit template; the picture stays empty");
                continue;
            }
            var holder = new GameObject("PortraitStage");
            holder.SetActive(false);
            try
            {
                var unit = template.Instantiate(holder.transform);
                var model = FindChild(unit.transform, Glyphmoor.Game.UnitPortraits.ModelRoot) ?? unit.transform;
                studio.Render(key, model.gameObject);
                Rendered++;
            }
            catch (Exception e)
            {
                failed.Add(key);
                Log.Exception(e, "portrait " + key);
            }
            finally
            {
                EngineObject.DestroyImmediate(holder);
            }
        }
    }

    private static Engine.Transform? FindChild(Engine.Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).name == name) return t.GetChild(i);
        return null;
    }
}
