using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glyphmoor.Engine;

namespace Glyphmoor.Bench;

/// <summary>
/// One physics step of a battle-sized scene: 40 unit bodies pressing on each other and on a target,
/// with contact listeners, plus a ground and a ring of static trap triggers. Goal: no allocation per step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private sealed class Listener : Behaviour
    {
        public int count;
        protected override void OnCollisionStay(Collision c) => count += c.contactCount;
        protected override void OnTriggerEnter(Collider other) => count++;
    }

    private readonly List<Transform> units = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineRun.Reset();
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var target = new GameObject("target");
        target.AddComponent<SphereCollider>().radius = 1.5f;
        target.AddComponent<Rigidbody>().isKinematic = true;
        for (int i = 0; i < 8; i++)
        {
            var trap = new GameObject("trap" + i);
            trap.transform.position = new Vector3(MathF.Cos(i) * 6, 0, MathF.Sin(i) * 6);
            var box = trap.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2, 1, 2);
        }
        for (int i = 0; i < 40; i++)
        {
            var u = new GameObject("unit" + i);
            u.transform.position = new Vector3((i % 8) - 4f, 0.5f, (i / 8) - 2.5f);
            u.AddComponent<SphereCollider>().radius = 0.5f;
            u.AddComponent<Rigidbody>();
            u.AddComponent<Listener>();
            units.Add(u.transform);
        }
        // Warm the tables up to the scene's size.
        for (int i = 0; i < 30; i++) World.Tick(1f / 60f);
    }

    [Benchmark]
    public void Step()
    {
        // Everyone leans toward the middle, as units closing on a target do.
        foreach (var t in units)
        {
            var p = t.position;
            t.position = p - new Vector3(p.X, 0, p.Z) * 0.02f;
        }
        Physics.Step();
    }
}
