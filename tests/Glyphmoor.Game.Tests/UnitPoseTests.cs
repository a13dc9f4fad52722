using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>
/// Unit poses: every bone ends on its rest pose turned by its own swing, whatever clip ran before, and a
/// pose that changes nothing leaves the bones (and their cached matrices) untouched.
/// </summary>
public class UnitPoseTests
{
    public UnitPoseTests() { AppRun.Reset(); EngineRun.Unseen = false; }

    private static (Animator anim, Transform[] bones) Unit(animal_type kind, int tier)
    {
        var go = UnitTemplates.Get(false, kind, tier).Instantiate();
        // Only the animator drives the model here: the unit itself would start its own clips.
        go.GetComponent<Ally>()!.enabled = false;
        var anim = go.GetComponentInChildren<Animator>()!;
        var bones = anim.GetComponentsInChildren<Transform>(true).ToArray();
        return (anim, bones);
    }

    private static (Vector3 pos, Quaternion rot, Vector3 scale)[] Snapshot(Transform[] bones)
        => bones.Select(b => (b.localPosition, b.localRotation, b.localScale)).ToArray();

    [Theory]
    [InlineData(animal_type.animal, 2, "move", 0.13f)]
    [InlineData(animal_type.animal, 9, "attack", 0.21f)]
    [InlineData(animal_type.human, 1, "attack", 0.35f)]
    [InlineData(animal_type.human, 5, "win", 0.5f)]
    [InlineData(animal_type.animal, 0, "land", 0.2f)]
    [InlineData(animal_type.human, 12, "die", 0.3f)]
    public void A_pose_is_the_same_whichever_pose_came_before(animal_type kind, int tier, string state, float time)
    {
        // The same clip at the same time, reached from rest and from the middle of a walk: the bones that
        // were turned by the walk and are not moved by this clip must be back at rest.
        var (a, bonesA) = Unit(kind, tier);
        a.Play(state, 0, time / 3600f);
        var fromRest = Snapshot(bonesA);

        var (b, bonesB) = Unit(kind, tier);
        b.Play("move", 0, 0.3f);
        b.Play(state, 0, time / 3600f);
        var afterWalk = Snapshot(bonesB);
        Assert.Equal(fromRest, afterWalk);
    }

    [Fact]
    public void Legs_of_one_set_swing_together_and_the_sets_swing_opposite()
    {
        var (anim, bones) = Unit(animal_type.animal, 4);
        var rest = Snapshot(bones);
        anim.Play("move", 0, 0.25f);
        var legs = bones.Select((t, i) => (t, i)).Where(x => x.t.name.Contains("leg", StringComparison.OrdinalIgnoreCase)).ToArray();
        Assert.True(legs.Length >= 4, "a creature has four legs to swing");
        // Each leg's turn away from rest, about x only: the angle of the swing.
        var swings = legs.Select(x =>
        {
            var q = Quaternion.Inverse(rest[x.i].rot) * x.t.localRotation;
            return 2 * MathF.Atan2(q.X, q.W) * (180 / MathF.PI);
        }).ToArray();
        Assert.All(swings, s => Assert.True(MathF.Abs(s) > 1f, "every leg swings mid-walk"));
        var distinct = swings.Select(s => MathF.Round(s, 3)).Distinct().OrderBy(s => s).ToArray();
        Assert.Equal(2, distinct.Length);
        Assert.Equal(-distinct[0], distinct[1], 3);
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("move")]
    public void A_model_or_limb_turned_from_outside_between_frames_is_posed_again(string state)
    {
        var (anim, bones) = Unit(animal_type.animal, 6);
        var (twin, twinBones) = Unit(animal_type.animal, 6);
        anim.Play(state);
        twin.Play(state);
        for (int i = 0; i < 5; i++) World.Tick(1f / 60f);
        // Something else turns one leg of the first unit; the next frame both must stand the same again.
        var leg = bones.First(b => b.name == "leg");
        leg.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        anim.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        World.Tick(1f / 60f);
        Assert.Equal(Snapshot(twinBones), Snapshot(bones));
        // And a reset to rest between frames likewise.
        anim.Play(state, 0, 0f);
        twin.Play(state, 0, 0f);
        World.Tick(1f / 60f);
        Assert.Equal(Snapshot(twinBones), Snapshot(bones));
    }

    [Fact]
    public void Posing_a_held_pose_again_changes_no_bone()
    {
        // "die" holds its last pose: the frames after it must not touch the model (the renderer and the
        // world-matrix caches key on the versions).
        var (anim, bones) = Unit(animal_type.animal, 3);
        anim.Play("die", 0, 1f);
        var versions = bones.Select(b => b.version).ToArray();
        var pose = Snapshot(bones);
        for (int i = 0; i < 3; i++) World.Tick(1f / 60f);
        Assert.Equal(pose, Snapshot(bones));
        Assert.Equal(versions, bones.Select(b => b.version).ToArray());
    }
}
