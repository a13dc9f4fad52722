using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The parts of a unit model that its clips move; rest poses are taken when the clips are made.</summary>
public sealed class UnitRig
{
    /// <summary>The whole model (bobs, lunges, topples); its rest scale carries the tier's size.</summary>
    public Transform root = null!;
    /// <summary>Legs that swing together (front-left with back-right), and the other set.</summary>
    public Transform[] legsA = Array.Empty<Transform>(), legsB = Array.Empty<Transform>();
    public Transform? armL, armR;
    /// <summary>True for ranged fighters: the attack is a throw of the right arm rather than a lunge.</summary>
    public bool thrower;
}

/// <summary>
/// A procedural clip over a rig. Clips that end (attack, land) go on into the idle bob afterwards, since
/// nothing else asks for "idle" once a unit has acted; "die" holds its last pose.
/// </summary>
public sealed class UnitClip : IAnimationClip
{
    public enum Kind { Idle, Move, Attack, Die, Win, Land }

    private const float Forever = 3600f;
    private readonly UnitRig rig;
    private readonly Kind kind;
    private readonly (Transform t, Vector3 pos, Quaternion rot, Vector3 scale)[] rest;

    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).

    [MethodImpl(MethodImplOptions.NoOptimization)]
    public UnitClip(UnitRig rig, Kind kind)
    {
        this.rig = rig;
        this.kind = kind;
        // A plain loop rather than a query: every unit template makes its clips on each load of the scene,
        // and a query over this tuple drags a dozen generic instantiations of its own into that path.
        var bones = new List<Transform>(3 + rig.legsA.Length + rig.legsB.Length);
        foreach (var b in new[] { rig.root, rig.armL, rig.armR }) if (b != null) bones.Add(b);
        foreach (var b in rig.legsA) if (b != null) bones.Add(b);
        foreach (var b in rig.legsB) if (b != null) bones.Add(b);
        rest = new (Transform, Vector3, Quaternion, Vector3)[bones.Count];
        for (int i = 0; i < rest.Length; i++) rest[i] = (bones[i], bones[i].localPosition, bones[i].localRotation, bones[i].localScale);
        // Which swing each bone follows, found once (the last role given wins, as when the limbs were
        // turned one list after another).
        roles = new Role[rest.Length];
        for (int i = 1; i < rest.Length; i++)
        {
            var t = rest[i].t;
            var role = Role.None;
            if (Array.IndexOf(rig.legsA, t) >= 0) role = Role.LegA;
            if (Array.IndexOf(rig.legsB, t) >= 0) role = Role.LegB;
            if (ReferenceEquals(rig.armL, t)) role = Role.ArmL;
            if (ReferenceEquals(rig.armR, t)) role = Role.ArmR;
            roles[i] = role;
            roleMask |= RoleBit(role);
        }
    }

    private enum Role : byte { None, LegA, LegB, ArmL, ArmR }
    private readonly Role[] roles;
    private readonly int roleMask;

    public Kind kindOf => kind;

    public float length => kind switch
    {
        Kind.Idle => 1.2f,
        Kind.Move => 0.45f,
        Kind.Win => 0.8f,
        Kind.Die => 0.6f,
        _ => Forever,
    };

    public bool loop => kind is Kind.Idle or Kind.Move or Kind.Win;

    // The rig hangs under the unit's body, away from its colliders, throw point and effects: only the
    // renderer reads where its bones are.
    public bool onlyLooks => true;

    public void ResetPose()
    {
        foreach (var (t, pos, rot, scale) in rest)
        {
            t.localPosition = pos; t.localRotation = rot; t.localScale = scale;
        }
    }

    public void Apply(float time, float weight)
    {
        // Every bone is written once with its final pose (rest plus this clip's offsets): the pose runs
        // for every unit every frame, so no reset-then-set.
        var p = new Pose();
        switch (kind)
        {
            case Kind.Idle: Idle(time, ref p); break;
            case Kind.Move: Move(time, ref p); break;
            case Kind.Attack: Attack(time, ref p); break;
            case Kind.Die: Die(time, ref p); break;
            case Kind.Win: Win(time, ref p); break;
            case Kind.Land: Land(time, ref p); break;
        }
        Put(p, weight);
    }

    /// <summary>Offsets from the rest pose, in the root's units (scaled by the tier size).</summary>
    private struct Pose
    {
        public Vector3 lift, tilt, squash;
        public float legSwing, armL, armR;
    }

    private void Put(Pose p, float w)
    {
        var (root, pos, rot, scale) = rest[0];
        float size = scale.Y;
        root.ChangeLocalPosition(pos + p.lift * size * w);
        root.ChangeLocalRotation(rot * MathX.Euler(p.tilt * w));
        root.ChangeLocalScale(scale * (Vector3.One + p.squash * w));
        // Each swing's turn is worked out once for all the limbs that follow it (four legs share two).
        // The other set swings the opposite way: the same turn about x, backwards.
        var legA = (roleMask & (RoleBit(Role.LegA) | RoleBit(Role.LegB))) != 0 ? MathX.Euler(p.legSwing * w, 0, 0) : Quaternion.Identity;
        var legB = new Quaternion(-legA.X, legA.Y, legA.Z, legA.W);
        var armL = (roleMask & RoleBit(Role.ArmL)) != 0 ? MathX.Euler(p.armL * w, 0, 0) : Quaternion.Identity;
        var armR = (roleMask & RoleBit(Role.ArmR)) != 0 ? MathX.Euler(p.armR * w, 0, 0) : Quaternion.Identity;
        for (int i = 1; i < rest.Length; i++)
        {
            var t = rest[i].t;
            if (ReferenceEquals(t, root)) continue;
            // Limbs only turn: their place and size stay at rest, and a standing creature's legs keep one
            // turn frame after frame. A write that changes nothing is left out, so the bone keeps its
            // cached world matrix (and the renderer its work).
            t.ChangeLocalPosition(rest[i].pos);
            t.ChangeLocalScale(rest[i].scale);
            var brot = rest[i].rot;
            var turn = roles[i] switch
            {
                Role.LegA => brot * legA,
                Role.LegB => brot * legB,
                Role.ArmL => brot * armL,
                Role.ArmR => brot * armR,
                _ => brot,
            };
            t.ChangeLocalRotation(turn);
        }
    }

    private static int RoleBit(Role r) => 1 << (int)r;

    private static float Wave(float t, float period) => MathF.Sin(t / period * 2 * MathF.PI);
    private static float Smooth(float x) { x = Math.Clamp(x, 0, 1); return x * x * (3 - 2 * x); }

    /// <summary>
    /// The idle bob a finished clip goes on into, brought back into its first cycle: the time in a held
    /// state grows for as long as the fight lasts, and the sine of a large angle costs many times more.
    /// </summary>
    private static float IdleTime(float t) => t % IdleCycle;

    private const float IdleCycle = 1.2f;

    private static void Idle(float t, ref Pose p)
    {
        float s = Wave(t, 1.2f);
        p.lift.Y = 0.04f * (s + 1);
        p.squash = new Vector3(-0.015f * s, 0.03f * s, -0.015f * s);
        p.armL = 6 * s; p.armR = -6 * s;
    }

    private static void Move(float t, ref Pose p)
    {
        float s = Wave(t, 0.45f);
        p.lift.Y = 0.16f * MathF.Abs(s);
        p.tilt.X = 8;
        p.tilt.Z = 5 * s;
        p.legSwing = 32 * s;
        p.armL = -35 * s; p.armR = 35 * s;
    }

    private void Attack(float t, ref Pose p)
    {
        if (t > 0.7f) { Idle(IdleTime(t - 0.7f), ref p); return; }
        if (rig.thrower)
        {
            // Wind the right arm back, hurl it forward, settle.
            float back = Smooth(t / 0.3f), throwOut = Smooth((t - 0.3f) / 0.12f), settle = Smooth((t - 0.42f) / 0.28f);
            p.armR = -150 * back + 210 * throwOut - 60 * settle;
            p.tilt.X = -8 * back + 18 * throwOut - 10 * settle;
            p.armL = 20 * back - 20 * settle;
            return;
        }
        // Rear up, then lunge and bite, then step back.
        float rear = Smooth(t / 0.18f), lunge = Smooth((t - 0.18f) / 0.12f), back2 = Smooth((t - 0.3f) / 0.4f);
        p.tilt.X = -18 * rear + 38 * lunge - 20 * back2;
        p.lift.Z = 0.45f * lunge - 0.45f * back2;
        p.lift.Y = 0.12f * rear - 0.12f * back2;
        p.legSwing = 20 * rear - 20 * back2;
    }

    private static void Die(float t, ref Pose p)
    {
        float k = Smooth(t / 0.6f);
        p.tilt.Z = 88 * k;
        p.lift.Y = -0.1f * k;
        p.lift.X = 0.25f * k;
        p.squash.Y = -0.1f * k;
    }

    private static void Win(float t, ref Pose p)
    {
        float hop = MathF.Sin(t / 0.8f * MathF.PI);
        p.lift.Y = 0.7f * hop;
        p.squash = new Vector3(-0.06f * hop, 0.1f * hop, -0.06f * hop);
        p.armL = -150 * hop - 10; p.armR = -150 * hop - 10;
        p.tilt.Y = 20 * MathF.Sin(t / 0.8f * 2 * MathF.PI);
    }

    private static void Land(float t, ref Pose p)
    {
        if (t > 0.45f) { Idle(IdleTime(t - 0.45f), ref p); return; }
        // Drop in, squash flat, spring up past the rest shape and settle.
        float fall = 1 - Smooth(t / 0.12f);
        float squash = t < 0.12f ? 0 : MathF.Sin((t - 0.12f) / 0.33f * MathF.PI) * MathF.Exp(-(t - 0.12f) * 5);
        p.lift.Y = 0.5f * fall;
        p.squash = new Vector3(0.22f * squash, -0.3f * squash, 0.22f * squash);
    }
}
