/*
 * Builds a three-bone ragdoll by hand, passes it the bones of a dying body through AllyDie and
 * checks the copied pose, then steps time until the physics is removed. The ragdoll's three lists
 * run in parallel, so one index must mean the same bone in each.
 */
using System.Numerics;
using Breachline.Game.Hostiles;
using Breachline.Platform;

namespace Breachline.Game.Tests.Hostiles;

public class EnemyRagdollTests
{
    [Fact]
    public void A_left_body_takes_the_dying_pose_bone_by_bone_and_turns_static_after_3_s()
    {
        using var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), ThrowExceptions = true });
        var root = engine.CreateObject("Ragdoll");
        var ragdoll = root.AddComponent<EnemyRagdoll>();
        var dying = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var bone = engine.CreateObject("Bone " + i, root.Transform);
            var rb = bone.AddComponent<Rigidbody>();
            var box = bone.AddComponent<BoxCollider>();
            ragdoll.RagdollColliders.Add(bone);
            ragdoll.rbs.Add(rb);
            ragdoll.colliders.Add(box);
            var source = engine.CreateObject("Dying " + i);
            // Each source bone gets its own place and turn (0, 30 and 60 degrees), so a swapped
            // pair would show.
            source.Transform.SetPositionAndRotation(new Vector3(i, 1f + i, 5f), Rotation.Euler(0f, 30f * i, 0f));
            dying.Add(source);
        }
        var at = engine.CreateObject("At");
        at.Transform.Position = new Vector3(10f, 0f, 5f);
        // Two more dying bones than the ragdoll has: the extra ones are left out.
        dying.Add(engine.CreateObject("Extra"));

        ragdoll.AllyDie(dying, at);
        Assert.Equal(at.Transform.Position, root.Transform.Position);
        for (int i = 0; i < 3; i++)
        {
            // The bones are children of the root, which moves too, so their world positions must
            // still match after that move.
            Assert.True(Vector3.Distance(dying[i].Transform.Position, ragdoll.RagdollColliders[i].Transform.Position) < 1e-4f);
            // The absolute value is needed because a quaternion and its negative describe the same
            // rotation.
            Assert.True(Math.Abs(Quaternion.Dot(dying[i].Transform.Rotation, ragdoll.RagdollColliders[i].Transform.Rotation)) > 0.9999f);
        }
        // Checks at 2.9 s and 3.1 s bracket the change.
        engine.StepSeconds(2.9f, 1f / 60f);
        Assert.All(ragdoll.rbs, rb => Assert.False(rb.IsDestroyed));
        engine.StepSeconds(0.2f, 1f / 60f);
        Assert.All(ragdoll.rbs, rb => Assert.True(rb.IsDestroyed));
        Assert.All(ragdoll.colliders, c => Assert.False(c.Enabled));
        Assert.False(root.IsDestroyed);
    }
}
