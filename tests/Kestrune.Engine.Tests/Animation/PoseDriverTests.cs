/*
 * Tests that a pose driver runs after its animator in the same frame and moves limbs relative to
 * their rest pose. ArmDriver reads the animator's current state in Pose, notes it in Seen and
 * turns or shifts its limbs by index. The test steps a body through Idle, Shot and back, comparing
 * the arm with its rest pose.
 */
using System.Numerics;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Tests.Animation;

public sealed class PoseDriverTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // Tips the arm forward by 90° while the shot plays; names a limb the body lacks.
    sealed class ArmDriver : PoseDriver
    {
        public readonly List<string> Seen = [];

        /// <summary>
        /// Turn and Shift take an index into this list: 0 is the arm, and 1 is a limb the body does
        /// not have.
        /// </summary>
        public ArmDriver() => limbNames = ["Arm", "Tail"];

        protected override void Pose(Animator animator, float deltaTime)
        {
            bool shot = animator.GetCurrentAnimatorStateInfo(0).IsName("Shot");
            Seen.Add(shot ? "Shot" : "Idle");
            Turn(0, shot ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) : Quaternion.Identity);
            // Runs on each pose to show that turning an absent limb is passed over without an
            // error.
            Turn(1, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
            Shift(0, shot ? new Vector3(0, 0.5f, 0) : Vector3.Zero);
        }
    }

    [Fact]
    public void The_driver_poses_after_its_animator_stepped_relative_to_the_limbs_rest_pose()
    {
        var c = new AnimatorController("arm");
        c.AddParameter("tgrShot", AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", 1f, loop: true);
        var shot = layer.AddState("Shot", 0.5f);
        idle.AddTransition(shot).AddCondition(AnimatorConditionMode.If, 0, "tgrShot");
        var back = shot.AddTransition(idle);
        back.hasExitTime = true;

        var body = new GameObject("body");
        var arm = new GameObject("Arm").transform;
        arm.SetParent(body.transform, false);
        // A rest pose that is neither zero nor identity, set before the driver is added, so that a
        // driver which overwrites the pose instead of adding to it fails the test.
        var restRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        arm.localRotation = restRotation;
        arm.localPosition = new Vector3(0.2f, 1f, 0);
        var animator = body.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        var driver = body.AddComponent<ArmDriver>();
        host.Step(TimeSpan.FromSeconds(0.1));

        animator.SetTrigger("tgrShot");
        host.Step(TimeSpan.FromSeconds(0.1));
        Assert.Equal(["Idle", "Shot"], driver.Seen);  // the state entered this frame is the one posed
        // Rest comes first in the product, so the tip is about the arm's own X axis and not its
        // parent's.
        var tipped = restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Assert.True(Quaternion.Dot(tipped, arm.localRotation) > 0.9999f, $"{arm.localRotation}");
        Assert.Equal(new Vector3(0.2f, 1.5f, 0), arm.localPosition);

        // Shot needs five frames of 0.1 s to run out its 0.5 s; the sixth leaves one in Idle.
        host.StepFrames(6, TimeSpan.FromSeconds(0.1));
        Assert.True(Quaternion.Dot(restRotation, arm.localRotation) > 0.9999f, "back to the rest pose once the shot ends");
        Assert.Equal(new Vector3(0.2f, 1f, 0), arm.localPosition);

        driver.enabled = false;
        animator.SetTrigger("tgrShot");
        host.Step(TimeSpan.FromSeconds(0.1));
        // Two poses from the first steps and six from the run above make 8; the last step must add
        // none.
        Assert.Equal(8, driver.Seen.Count);  // a disabled driver poses nothing
    }
}
