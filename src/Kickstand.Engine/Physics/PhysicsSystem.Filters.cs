using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kickstand.Engine;

public sealed partial class PhysicsSystem
{
    /// <summary>Which shape pairs meet, what a trigger does, and the friction of each contact.</summary>
    sealed class Filters(PhysicsSystem system) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        readonly TriangleEdgeCollisionFilter edges = new();

        /// <summary>
        /// The tree's own pair filter: besides shapes of one body, two static bodies never make a
        /// pair. Scenery standing on the terrain would otherwise fill the pair set with thousands of
        /// pairs that are walked every step until the tree prunes them, and they never collide.
        /// </summary>
        public static bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is RigidBodyShape { RigidBody: { } a } && proxyB is RigidBodyShape { RigidBody: { } b }
                && a.MotionType == MotionType.Static && b.MotionType == MotionType.Static)
                return false;
            return Jitter2.World.DefaultDynamicTreeFilter(proxyA, proxyB);
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return false;
            var a = sa.Owner;
            var b = sb.Owner;
            if (!system.LayersCollide(a.Layer, b.Layer)) return false;
            if (system.jointPairs.Count > 0 && a.host != null && b.host != null && system.JointBlocksCollision(a.host, b.host)) return false;
            return true;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = ((IColliderShape)shapeA).Owner;
            var b = ((IColliderShape)shapeB).Owner;
            if (a.IsTrigger || b.IsTrigger)
            {
                system.RecordTrigger(a, b);
                return false;
            }
            return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        /// <summary>
        /// Jitter2 keeps one friction per body; colliders carry their own, static and dynamic. Each
        /// contact takes the average of its two colliders: the static values while the surfaces do
        /// not slide, the dynamic ones while they do.
        /// </summary>
        public void ApplyContactFriction(TimeStep step)
        {
            var contacts = system.world.RawData.ActiveContacts;
            for (int i = 0; i < contacts.Length; i++)
            {
                ref var cd = ref contacts[i];
                var a = system.OwnerOf(cd.Key.Key1);
                var b = system.OwnerOf(cd.Key.Key2);
                if (a == null || b == null) continue;
                bool sliding = Sliding(ref cd);
                cd.Friction = sliding
                    ? 0.5f * (a.DynamicFriction + b.DynamicFriction)
                    : 0.5f * (a.StaticFriction + b.StaticFriction);
            }
        }

        const float SlideSpeed = 0.05f;

        static bool Sliding(ref ContactData cd)
        {
            if ((cd.UsageMask & ContactData.MaskContact0) == 0) return true;
            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            var r1 = cd.Contact0.RelativePosition1;
            var r2 = cd.Contact0.RelativePosition2;
            var v1 = b1.Velocity + JVector.Cross(b1.AngularVelocity, r1);
            var v2 = b2.Velocity + JVector.Cross(b2.AngularVelocity, r2);
            var dv = v2 - v1;
            var n = cd.Contact0.Normal;
            var tangential = dv - n * JVector.Dot(dv, n);
            return tangential.LengthSquared() > SlideSpeed * SlideSpeed;
        }
    }
}
