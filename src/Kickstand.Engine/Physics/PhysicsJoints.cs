/*
 * Joint members of the physics system that do nothing: no pair counts as blocked.
 */
namespace Kickstand.Engine;

public sealed partial class PhysicsSystem
{
    readonly HashSet<long> jointPairs = new();

    bool JointBlocksCollision(Rigidbody a, Rigidbody b) => false;

    void FlushJoints() { }

    void ApplyJointDrives(float h) { }

    void JointsBodyChanged() { }
}
