using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The arrow that swings over the bonus boxes. Its swing is its own looping animation; this only watches
/// which box the tip is nearest to and reports a change of box.
/// </summary>
public class ArrowBonus : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public ArrowBonus() { }

    /// <summary>The arrow's tip.</summary>
    public Transform? child;
    public int bonus;
    public Action? onChangeBonus;
    public List<BoxRW> box_rws = new();
    public int last_index = -1;

    // After the frame's updates, the swing among them: the box reported is the one under the arrow as this
    // frame draws it, not where the arrow stood a frame before.
    protected override void LateUpdate() => Track();

    /// <summary>Finds the box nearest the tip (the earlier box on a tie) and reports it when it changed.</summary>
    public void Track()
    {
        if (child == null || box_rws.Count == 0) return;
        var tip = child.position;
        int best = -1;
        float bestDist = float.MaxValue;
        for (int i = 0; i < box_rws.Count; i++)
        {
            var box = box_rws[i];
            if (box == null) continue;
            float d = System.Numerics.Vector3.Distance(tip, box.transform.position);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        if (best < 0 || best == last_index) return;
        last_index = best;
        bonus = box_rws[best].RW;
        onChangeBonus?.Invoke();
    }
}
