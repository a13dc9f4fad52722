using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Bench;

/// <summary>
/// The battle frame stripped to its arithmetic: the same units and colliders, copied into plain arrays
/// at one moment of the fight, and per frame only what the simulation must do at the least — every unit
/// looks for its nearest living opponent, the solid bodies are checked pair by pair once per relaxation
/// pass, and every pair once more for contacts. No objects, no callbacks, no events: the floor the real
/// frame is compared with.
/// </summary>
public sealed class BareField
{
    private Vector3[] allies = Array.Empty<Vector3>(), enemies = Array.Empty<Vector3>();
    private Vector3[] centers = Array.Empty<Vector3>();
    private float[] radii = Array.Empty<float>();
    private bool[] solid = Array.Empty<bool>();
    private int[] targets = Array.Empty<int>();
    private int iterations;

    public static BareField Capture()
    {
        var lc = LevelControl.instance!;
        var f = new BareField
        {
            allies = lc.allies.Select(a => a.transform.position).ToArray(),
            enemies = lc.enemies.Select(e => e.transform.position).ToArray(),
            iterations = Physics.solverIterations,
        };
        var live = Physics.All.Where(c => c.IsLive).ToList();
        f.centers = live.Select(c => c.WorldCenter).ToArray();
        f.radii = live.Select(c => c is SphereCollider s ? s.WorldRadius : c is BoxCollider b ? (b.size * b.transform.lossyScale).Length() * 0.5f : 0f).ToArray();
        f.solid = live.Select(c => !c.isTrigger).ToArray();
        f.targets = new int[f.allies.Length + f.enemies.Length];
        return f;
    }

    public string Describe() => $"{allies.Length} allies, {enemies.Length} enemies, {centers.Length} colliders, {iterations} passes";

    /// <summary>One frame's scans and checks; returns a count so none of it can be left out.</summary>
    public int Frame()
    {
        int touching = 0;
        for (int i = 0; i < allies.Length; i++) targets[i] = Nearest(allies[i], enemies);
        for (int i = 0; i < enemies.Length; i++) targets[allies.Length + i] = Nearest(enemies[i], allies);
        int n = centers.Length;
        for (int it = 0; it < iterations; it++)
            for (int i = 0; i < n; i++)
            {
                if (!solid[i]) continue;
                for (int j = i + 1; j < n; j++)
                {
                    if (!solid[j]) continue;
                    float reach = radii[i] + radii[j];
                    if (Vector3.DistanceSquared(centers[i], centers[j]) < reach * reach) touching++;
                }
            }
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                float reach = radii[i] + radii[j] + 0.01f;
                if (Vector3.DistanceSquared(centers[i], centers[j]) <= reach * reach) touching++;
            }
        return touching + targets[0];
    }

    private static int Nearest(Vector3 me, Vector3[] others)
    {
        int best = -1;
        float bestDist = float.MaxValue;
        for (int i = 0; i < others.Length; i++)
        {
            float d = Vector3.Distance(me, others[i]);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }
}
