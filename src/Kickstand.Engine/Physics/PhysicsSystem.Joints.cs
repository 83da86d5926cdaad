/*
 * Turns each registered ConfigurableJoint into Jitter2 constraints and pushes its bodies with
 * spring impulses for the drives. A change only marks the joint's state dirty; FlushJoints then
 * rebuilds it through BuildJoint, which fixes anchors and joint frame and lets BuildLinear and
 * BuildAngular claim constraints with Add. ApplyJointDrives passes over dirty joints, so a changed
 * joint is driven only once a flush has built it. In the maths side 1 is the connected body, or
 * the world when there is none, and side 2 is the joint's own body. Anchors are stored from each
 * body's centre of mass in its own axes, and the joint frame in the connected body's axes.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Kickstand.Engine;

public sealed partial class PhysicsSystem
{
    readonly List<ConfigurableJoint> joints = new();
    /// <summary>
    /// Counts, per body pair, the built joints that forbid the two to collide. It is a count
    /// because several joints may link the same pair, which may collide again only when the last of
    /// them lets go.
    /// </summary>
    readonly Dictionary<long, int> jointPairs = new();

    internal void Register(ConfigurableJoint j)
    {
        // Registering twice keeps the existing state, so constraints already built are not
        // orphaned and the list holds the joint once.
        if (j.system == this && j.state != null) return;
        j.system = this;
        j.state = new JointState();
        joints.Add(j);
    }

    internal void Unregister(ConfigurableJoint j)
    {
        if (j.system != this || j.state == null) return;
        // Must run while the state is still attached: it holds the list of constraints to take out
        // of the world and the collision pair to give back.
        RemoveConstraints(j.state);
        j.state = null;
        joints.Remove(j);
    }

    internal void MarkJointDirty(ConfigurableJoint j, bool anchorAgain, bool connectedAgain)
    {
        // The flags are or-ed in, so a request to anchor again survives later calls that do not
        // ask for it, until BuildJoint has served it.
        if (j.state is not { } s) return;
        s.Dirty = true;
        s.AnchorAgain |= anchorAgain;
        s.ConnectedAgain |= connectedAgain;
    }

    /// <summary>A body came or went: joints that use it are built again.</summary>
    void JointsBodyChanged(Rigidbody rb)
    {
        foreach (var j in joints)
        {
            if (j.state is not { } s) continue;
            // Tests the bodies of the last build as well as those the joint names now, since the
            // two differ between a change of body and the next flush.
            if (s.Own == rb || s.Connected == rb || j.Body == rb || j.ConnectedBody == rb) s.Dirty = true;
        }
    }

    bool JointBlocksCollision(Rigidbody a, Rigidbody b) => jointPairs.ContainsKey(BodyPairKey(a.body!, b.body!));

    /// <summary>
    /// The smaller id goes into the upper half, so the order of the bodies does not matter: ids 7
    /// and 3, or 3 and 7, both give (3 &lt;&lt; 32) ^ 7 = 12884901895. Keys are distinct as long as
    /// the ids fit in 32 bits.
    /// </summary>
    static long BodyPairKey(RigidBody a, RigidBody b)
    {
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
        if (x > y) (x, y) = (y, x);
        return (long)((x << 32) ^ y);
    }

    void RemoveConstraints(JointState s)
    {
        RemoveConstraintsFrom(s, 0);
        ReleasePair(s);
    }

    /// <summary>
    /// Drops the constraints from index first on and keeps those before it. One that is no longer
    /// valid is only taken off the list, not removed from the world a second time.
    /// </summary>
    void RemoveConstraintsFrom(JointState s, int first)
    {
        for (int i = first; i < s.Constraints.Count; i++)
            if (s.Constraints[i].IsValid) world.Remove(s.Constraints[i]);
        s.Constraints.RemoveRange(first, s.Constraints.Count - first);
    }

    void ReleasePair(JointState s)
    {
        // A key of 0 means this joint holds no pair, so a second call changes nothing. With two
        // joints on one pair the count goes from 2 to 1 at the first release, and the entry
        // disappears at the second.
        if (s.PairKey != 0 && jointPairs.TryGetValue(s.PairKey, out var n))
        {
            if (n <= 1) jointPairs.Remove(s.PairKey); else jointPairs[s.PairKey] = n - 1;
        }
        s.PairKey = 0;
    }

    void FlushJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // A joint whose bodies are not ready comes back from BuildJoint still dirty and is
            // tried again at the next flush.
            if (j.state is { Dirty: true } s) BuildJoint(j, s);
        }
    }

    /// <summary>
    /// Rotation that takes the unit axes to the joint's axes: x along primary, y the part of
    /// secondary square to it, z their cross product. A zero primary falls back to UnitX. A
    /// secondary parallel to x is replaced by a helper: primary (0, 2, 0) with secondary (0, 1, 0)
    /// gives x = (0, 1, 0), helper UnitZ, y = (0, 0, 1) and z = (1, 0, 0).
    /// </summary>
    static Quaternion Basis(Vector3 primary, Vector3 secondary)
    {
        var x = primary.LengthSquared() > 1e-12f ? Vector3.Normalize(primary) : Vector3.UnitX;
        var y = secondary - x * Vector3.Dot(secondary, x);
        if (y.LengthSquared() < 1e-12f)
        {
            var helper = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            y = helper - x * Vector3.Dot(helper, x);
        }
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        // System.Numerics multiplies row vectors, so the images of the unit axes go in as rows; as
        // columns they would give the inverse rotation.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    void BuildJoint(ConfigurableJoint j, JointState s)
    {
        var own = j.Body;
        var conn = j.ConnectedBody;
        if (own?.body == null || own.system != this) return;            // waits for its body
        if (conn != null && (conn.body == null || conn.system != this)) return;
        // Waiting cannot cure this case, so the dirty flag is cleared and the error is logged once
        // per change instead of at each flush.
        if (conn == own) { Log.Error($"ConfigurableJoint on '{j.SceneObject.Name}' is connected to its own body"); s.Dirty = false; return; }

        // Constraints of the same kinds between the same bodies are initialised again in place:
        // the bike re-anchors its steered wheels every tick, and that must not allocate.
        ReleasePair(s);
        s.Cursor = 0;
        // New bodies make the stored anchors meaningless, so they are taken again. When only the
        // own body changed, the connected side keeps its anchor.
        if (s.Own != own || s.Connected != conn) { s.AnchorAgain = true; s.ConnectedAgain |= s.Connected != conn || !s.HasReference; }
        s.Own = own;
        s.Connected = conn;
        var b2 = own.body;
        var b1 = conn?.body ?? world.NullBody;
        var q2 = b2.Orientation.ToQ();
        var p2 = b2.Position.ToV();
        var q1 = conn != null ? b1.Orientation.ToQ() : Quaternion.Identity;
        var p1 = conn != null ? b1.Position.ToV() : Vector3.Zero;

        if (!s.HasReference || s.AnchorAgain)
        {
            // Body positions are centres of mass, while Anchor is given from the object's origin
            // in its unscaled space. So the origin is found first, by stepping back over the
            // centre offset, then the scaled anchor is added and the result stored relative to the
            // centre.
            var objPos = p2 - Vector3.Transform(own.appliedCenter, q2);
            var anchorW = objPos + Vector3.Transform(j.Anchor * own.Transform.LossyScale, q2);
            s.OwnAnchor = Vector3.Transform(anchorW - p2, Quaternion.Conjugate(q2));
            if (!s.HasReference || s.ConnectedAgain)
            {
                Vector3 connectedW;
                if (j.AutoConfigureConnectedAnchor)
                {
                    // The connected anchor is put on the own anchor, so the joint starts with no
                    // displacement, and the result is written back to the joint in the connected
                    // object's space, or in world space without a connected body.
                    connectedW = anchorW;
                    j.SetConnectedAnchorFromAnchoring(conn != null ? conn.Transform.InverseTransformPoint(anchorW) : anchorW);
                }
                else connectedW = conn != null ? conn.Transform.TransformPoint(j.ConnectedAnchor) : j.ConnectedAnchor;
                s.ConnectedAnchorLocal = Vector3.Transform(connectedW - p1, Quaternion.Conjugate(q1));
            }
            // The turn from own to connected axes at anchoring. Basis works in own axes, so
            // multiplying by this turn carries the joint frame over to the connected body, which
            // it follows from then on. Later rebuilds without an anchoring request reuse both
            // values, so a displaced pose does not become the new rest.
            s.RelativeAtAnchoring = Quaternion.Normalize(Quaternion.Conjugate(q1) * q2);
            s.FrameInConnected = Quaternion.Normalize(s.RelativeAtAnchoring * Basis(j.Axis, j.SecondaryAxis));
            s.HasReference = true;
            s.AnchorAgain = s.ConnectedAgain = false;
        }
        // Cleared before the constraints are made: if that throws, the error is logged once and
        // the joint is not tried again until something marks it dirty.
        s.Dirty = false;

        var frame = q1 * s.FrameInConnected;
        var ax = Vector3.Transform(Vector3.UnitX, frame);
        var ay = Vector3.Transform(Vector3.UnitY, frame);
        var az = Vector3.Transform(Vector3.UnitZ, frame);
        var a1 = (p1 + Vector3.Transform(s.ConnectedAnchorLocal, q1)).ToJ();
        var a2 = (p2 + Vector3.Transform(s.OwnAnchor, q2)).ToJ();
        try
        {
            BuildLinear(j, s, b1, b2, a1, a2, ax, ay, az);
            BuildAngular(j, s, b1, b2, ax, ay);
        }
        catch (Exception e)
        {
            Log.Error($"ConfigurableJoint on '{j.SceneObject.Name}': {e.Message}");
        }
        // Removes what an earlier build left beyond the constraints claimed now. If three stood
        // and this build claimed two, the third goes. It also runs after a failed build, which
        // then keeps only what it had claimed.
        RemoveConstraintsFrom(s, s.Cursor);
        // Joints to the world hold no pair. The pair of the previous build was released above, so
        // rebuilding each tick does not drive the count up.
        if (!j.EnableCollision && conn != null)
        {
            s.PairKey = BodyPairKey(b1, b2);
            jointPairs[s.PairKey] = jointPairs.TryGetValue(s.PairKey, out var n) ? n + 1 : 1;
        }
    }

    /// <summary>
    /// Hands out the constraint at the cursor if it has the wanted type and bodies; otherwise drops
    /// it and all after it, so that the new one is appended exactly at that index. Reuse thus
    /// depends on builds asking for the same kinds in the same order. A reused constraint still
    /// carries its old values, so the caller has to initialise it either way.
    /// </summary>
    T Add<T>(JointState s, RigidBody b1, RigidBody b2) where T : Constraint, new()
    {
        int at = s.Cursor++;
        if (at < s.Constraints.Count)
        {
            if (s.Constraints[at] is T same && same.IsValid && same.Body1 == b1 && same.Body2 == b2) return same;
            RemoveConstraintsFrom(s, at);
        }
        var c = world.CreateConstraint<T>(b1, b2);
        s.Constraints.Add(c);
        return c;
    }

    /// <summary>
    /// Whether the axis is held by a constraint's own limit. A limited axis with a limit spring is
    /// not: its limit yields, and the spring code handles it.
    /// </summary>
    static bool Hard(ConfigurableJoint j, ConfigurableJointMotion m) =>
        m == ConfigurableJointMotion.Locked || (m == ConfigurableJointMotion.Limited && j.LinearLimitSpring.Spring <= 0f);

    static LinearLimit HardLimit(ConfigurableJoint j, ConfigurableJointMotion m)
    {
        if (m == ConfigurableJointMotion.Locked) return Jitter2.Dynamics.Constraints.LinearLimit.Fixed;
        // The sign of the setting is ignored: 0.2 and -0.2 both allow -0.2 to 0.2.
        var l = MathF.Abs(j.LinearLimit.Limit);
        return Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-l, l);
    }

    /// <summary>
    /// Picks the constraint by the number of locked axes: three make a ball socket, two a point on
    /// a line, fewer get one plane for each axis with a hard limit. The axes and anchors come in
    /// world space.
    /// </summary>
    void BuildLinear(ConfigurableJoint j, JointState s, RigidBody b1, RigidBody b2, JVector a1, JVector a2, Vector3 ax, Vector3 ay, Vector3 az)
    {
        // Forgotten first, because the joint may no longer be a slider; a leftover reference would
        // make DriveLinear skip that axis.
        s.SprungSlider = null;
        var motions = (j.XMotion, j.YMotion, j.ZMotion);
        int locked = (j.XMotion == ConfigurableJointMotion.Locked ? 1 : 0) + (j.YMotion == ConfigurableJointMotion.Locked ? 1 : 0) + (j.ZMotion == ConfigurableJointMotion.Locked ? 1 : 0);
        if (locked == 3)
        {
            var ball = Add<BallSocket>(s, b1, b2);
            // Initialize puts both anchors at one point. Setting them apart afterwards keeps the
            // present gap between a1 and a2 as an error to be closed, rather than accepting it as
            // the rest.
            ball.Initialize(a2);
            ball.Anchor1 = a1;
            ball.Anchor2 = a2;
            return;
        }
        if (locked == 2)
        {
            // A slider: the cheapest and stiffest form for the fork.
            var (axis, motion) = j.XMotion != ConfigurableJointMotion.Locked ? (ax, j.XMotion) : j.YMotion != ConfigurableJointMotion.Locked ? (ay, j.YMotion) : (az, j.ZMotion);
            var line = Add<PointOnLine>(s, b1, b2);
            int index = j.XMotion != ConfigurableJointMotion.Locked ? 0 : j.YMotion != ConfigurableJointMotion.Locked ? 1 : 2;
            var drive = index == 0 ? j.XDrive : index == 1 ? j.YDrive : j.ZDrive;
            // Only a drive without a force cap goes into the limit, as nothing here passes a cap
            // to the constraint. A capped drive, or one without a spring, is left to DriveLinear.
            if (drive.Active && drive.PositionSpring > 0f && !float.IsFinite(drive.MaximumForce) && !Hard(j, motion))
            {
                // A sprung slider (the fork): the drive is a soft limit held at the target, solved with
                // the contacts and the other joints, so it stays stiff and damped against a heavy load
                // on a light body. The limit's own soft spring still acts past its distance.
                // Past the limit its soft spring joins the drive as one spring with a shifted rest.
                float d = JVector.Dot(a2 - a1, axis.ToJ());
                float reach = MathF.Abs(j.LinearLimit.Limit);
                // The side on which the limit is passed: 1 or -1 beyond it, 0 within it or without
                // a limit spring.
                int side = j.LinearLimitSpring.Spring > 0f && MathF.Abs(d) > reach ? MathF.Sign(d) : 0;
                float k = drive.PositionSpring, c = drive.PositionDamper, rest = Get(j.TargetPosition, index);
                if (side != 0)
                {
                    float kl = j.LinearLimitSpring.Spring;
                    // Two springs on one axis equal one with the summed stiffness and the weighted
                    // mean rest. With k = 100 at rest 0, and kl = 300 from reach 0.1, the rest is
                    // 30 / 400 = 0.075. At d = 0.2 both forms pull with 50: 20 + 30, and 400 *
                    // 0.125.
                    rest = (k * rest + kl * side * reach) / (k + kl);
                    k += kl;
                    c += j.LinearLimitSpring.Damper;
                }
                // Equal ends leave no free range, so the softened limit pulls towards the rest
                // from either side.
                line.Initialize(axis.ToJ(), a1, a2, Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(rest, rest));
                s.SprungSlider = line;
                s.SliderAxis = index;
                s.SliderSide = side;
                // Spring and damper are kept because softness and bias depend on the step length,
                // which SetSliderSpring gets at each call.
                s.SliderSpring = k;
                s.SliderDamper = c;
                return;
            }
            var limit = Hard(j, motion) ? HardLimit(j, motion) : Jitter2.Dynamics.Constraints.LinearLimit.Full;
            line.Initialize(axis.ToJ(), a1, a2, limit);
            return;
        }
        Span<(Vector3 axis, ConfigurableJointMotion motion)> each = [(ax, motions.Item1), (ay, motions.Item2), (az, motions.Item3)];
        foreach (var (axis, motion) in each)
        {
            // Free axes need no constraint, and softly limited ones get their force from
            // DriveLinear.
            if (motion == ConfigurableJointMotion.Free || !Hard(j, motion)) continue;
            var plane = Add<PointOnPlane>(s, b1, b2);
            plane.Initialize(axis.ToJ(), a1, a2, HardLimit(j, motion));
        }
    }

    const float LockedSwing = 0.001f; // radians; a cone cannot be closed completely

    /// <summary>
    /// Joint x is the twist axis, y and z are the swings. All locked makes a fixed angle, both
    /// swings locked a hinge about x. Otherwise a cone bounds the swings unless both are free, and
    /// a separate twist constraint bounds x unless it is free. The Initialize calls receive no
    /// stored reference turn, so they measure from the bodies' orientations at the time of the
    /// build.
    /// </summary>
    void BuildAngular(ConfigurableJoint j, JointState s, RigidBody b1, RigidBody b2, Vector3 ax, Vector3 ay)
    {
        var (mx, my, mz) = (j.AngularXMotion, j.AngularYMotion, j.AngularZMotion);
        const ConfigurableJointMotion L = ConfigurableJointMotion.Locked, F = ConfigurableJointMotion.Free;
        if (mx == L && my == L && mz == L)
        {
            Add<FixedAngle>(s, b1, b2).Initialize();
            return;
        }
        if (my == L && mz == L)
        {
            var hinge = Add<HingeAngle>(s, b1, b2);
            hinge.Initialize(ax.ToJ(), mx == ConfigurableJointMotion.Limited ? TwistLimit(j) : AngularLimit.Full);
            return;
        }
        if (!(my == F && mz == F))
        {
            var cone = Add<EllipticalConeLimit>(s, b1, b2);
            cone.Initialize(ax.ToJ(), ax.ToJ(), ay.ToJ(), Swing(mz, j.AngularZLimit.Limit), Swing(my, j.AngularYLimit.Limit));
        }
        if (mx != F)
        {
            var twist = Add<TwistAngle>(s, b1, b2);
            if (mx == L) twist.Initialize(ax.ToJ(), ax.ToJ());
            else twist.Initialize(ax.ToJ(), ax.ToJ(), TwistLimit(j));
        }
    }

    static AngularLimit TwistLimit(ConfigurableJoint j)
    {
        float lo = j.LowAngularXLimit.Limit, hi = j.HighAngularXLimit.Limit;
        // Limits given the wrong way round are swapped: low 30 and high -10 become -10 to 30
        // degrees.
        if (hi < lo) (lo, hi) = (hi, lo);
        return AngularLimit.FromDegree(lo, hi);
    }

    static AngularLimit Swing(ConfigurableJointMotion m, float degrees)
    {
        // A limited swing of 0 degrees becomes LockedSwing and one of 270 is cut to 0.99 π, about
        // 178 degrees. A free swing beside a bounded one gets that same widest opening, since the
        // cone needs a range for both.
        float r = m switch
        {
            ConfigurableJointMotion.Locked => LockedSwing,
            ConfigurableJointMotion.Limited => Math.Clamp(MathF.Abs(degrees) * MathX.Deg2Rad, LockedSwing, MathF.PI * 0.99f),
            _ => MathF.PI * 0.99f,
        };
        // The cone's ranges are tilts from its axis: no inner boundary (0) up to the limit either way.
        return new AngularLimit(JAngle.FromRadian(0f), JAngle.FromRadian(r));
    }

    // --- drives ---------------------------------------------------------------------------------

    /// <summary>
    /// Impulse of an implicit spring-damper over one step <paramref name="h"/>: stable for any
    /// stiffness, and it settles exactly where spring and load balance.
    /// </summary>
    static float SpringImpulse(float error, float speed, float k, float c, float inverseMass, float h, float maxForce)
    {
        // Solves j = -h (k (error + h v) + c v) for the speed after the impulse, v = speed + j *
        // inverseMass. With error 0.1, speed 0, k = 1000, c = 0, inverse mass 1 and h = 0.01, s is
        // 0.1 and j = -1 / 1.1 = -0.909; without the denominator it would be -1.
        float s = h * (h * k + c);
        float j = (-h * k * error - s * speed) / (1f + s * inverseMass);
        float cap = maxForce * h;
        // An infinite maximum force means no cap.
        return float.IsFinite(cap) ? Math.Clamp(j, -cap, cap) : j;
    }

    void ApplyJointDrives(float h)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // A dirty joint may hold anchors or bodies that no longer apply, so it gets no
            // impulses until it is rebuilt.
            if (j.state is not { Dirty: false, HasReference: true } s || s.Own?.body is not { } b2) continue;
            var b1 = s.Connected?.body;
            // A connected body is named but has no Jitter2 body at present; going on would treat
            // the joint as tied to the world.
            if (s.Connected != null && b1 == null) continue;
            if (!Awake(b2) && !Awake(b1))
            {
                // A sleeping joint holds its rest; a drive aimed somewhere new wakes it.
                if (DriveStill(j, s)) continue;
                if (b2.MotionType == MotionType.Dynamic) b2.SetActivationState(true);
                if (b1 is { MotionType: MotionType.Dynamic }) b1.SetActivationState(true);
            }
            SeeDrive(j, s);
            if (s.SprungSlider is { IsValid: true } slider) SetSliderSpring(j, s, slider, b1, b2, h);
            DriveLinear(j, s, b1, b2, h);
            DriveAngular(j, s, b1, b2, h);
        }
    }

    /// <summary>
    /// The drive as the slider's soft limit at the target (the target as it stood when the joint was
    /// last built): softness 1 / (h k + c) and bias h k / (h k + c), the spring and damper of the
    /// drive over one step of length h.
    /// </summary>
    void SetSliderSpring(ConfigurableJoint j, JointState s, PointOnLine line, RigidBody? b1, RigidBody b2, float h)
    {
        // A sprung slider is made only with a positive spring, so the divisor is above zero for a
        // positive h. With h = 0.01, k = 50000 and c = 500, softness is 1 / 1000 and bias 0.5.
        float hk = h * s.SliderSpring;
        line.LimitSoftness = 1f / (hk + s.SliderDamper);
        line.LimitBias = hk / (hk + s.SliderDamper);
        // Crossing the limit changes the spring: build it again for the next tick.
        if (j.LinearLimitSpring.Spring <= 0f) return;
        var q1 = b1?.Orientation.ToQ() ?? Quaternion.Identity;
        var a1 = (b1?.Position.ToV() ?? Vector3.Zero) + Vector3.Transform(s.ConnectedAnchorLocal, q1);
        var a2 = b2.Position.ToV() + Vector3.Transform(s.OwnAnchor, b2.Orientation.ToQ());
        var n = Vector3.Transform(s.SliderAxis == 0 ? Vector3.UnitX : s.SliderAxis == 1 ? Vector3.UnitY : Vector3.UnitZ, q1 * s.FrameInConnected);
        float d = Vector3.Dot(a2 - a1, n);
        float limit = MathF.Abs(j.LinearLimit.Limit);
        int side = MathF.Abs(d) > limit ? MathF.Sign(d) : 0;
        // The same test as in BuildLinear, on the current pose. This step still runs with the old
        // spring; the flag makes the next flush work out the combined one.
        if (side != s.SliderSide) s.Dirty = true;
    }

    /// <summary>
    /// False for the world (null) and for static or kinematic bodies, which the drive maths treats
    /// as infinitely heavy.
    /// </summary>
    static bool Moves(RigidBody? b) => b != null && b.MotionType == MotionType.Dynamic;

    /// <summary>
    /// How much speed along the unit vector n a unit impulse at r gives the point: 1 / mass plus
    /// the part from turning. When r is parallel to n the turning part vanishes, so a mass of 2
    /// gives 0.5.
    /// </summary>
    static float InverseMassAlong(RigidBody? b, Vector3 r, Vector3 n)
    {
        if (!Moves(b)) return 0f;
        var rn = Vector3.Cross(r, n);
        var q = b!.Orientation.ToQ();
        return 1f / b.Mass + Vector3.Dot(rn, JitterMath.MulInverseInertiaWorld(b.InverseInertia, q, rn));
    }

    static float InverseInertiaAlong(RigidBody? b, Vector3 n)
    {
        if (!Moves(b)) return 0f;
        return Vector3.Dot(n, JitterMath.MulInverseInertiaWorld(b!.InverseInertia, b.Orientation.ToQ(), n));
    }

    void DriveLinear(ConfigurableJoint j, JointState s, RigidBody? b1, RigidBody b2, float h)
    {
        var soft = j.LinearLimitSpring.Spring > 0f;
        bool any = j.XDrive.Active || j.YDrive.Active || j.ZDrive.Active || soft;
        if (!any) return;
        var q1 = b1?.Orientation.ToQ() ?? Quaternion.Identity;
        var p1 = b1?.Position.ToV() ?? Vector3.Zero;
        var q2 = b2.Orientation.ToQ();
        var p2 = b2.Position.ToV();
        var a1 = p1 + Vector3.Transform(s.ConnectedAnchorLocal, q1);
        var a2 = p2 + Vector3.Transform(s.OwnAnchor, q2);
        var r1 = a1 - p1;
        var r2 = a2 - p2;
        // Read once, before the loop, so the impulse on one axis does not enter the speed used for
        // the next.
        var v1 = PointVelocityAfterGravity(b1, r1, h);
        var v2 = PointVelocityAfterGravity(b2, r2, h);
        var frame = q1 * s.FrameInConnected;
        var target = j.TargetPosition;
        var targetVel = j.TargetVelocity;
        for (int axis = 0; axis < 3; axis++)
        {
            var motion = axis == 0 ? j.XMotion : axis == 1 ? j.YMotion : j.ZMotion;
            // Held by the constraints already; a drive on it could only fight them.
            if (motion == ConfigurableJointMotion.Locked) continue;
            var drive = axis == 0 ? j.XDrive : axis == 1 ? j.YDrive : j.ZDrive;
            bool sprung = s.SprungSlider != null && s.SliderAxis == axis;
            if (sprung) continue; // drive and limit spring are the slider's soft limit, solved with the rest
            bool softLimit = soft && motion == ConfigurableJointMotion.Limited;
            if (!drive.Active && !softLimit) continue;
            var n = Vector3.Transform(axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ, frame);
            float d = Vector3.Dot(a2 - a1, n);
            float v = Vector3.Dot(v2 - v1, n);
            float invM = InverseMassAlong(b1, r1, n) + InverseMassAlong(b2, r2, n);
            if (invM <= 0f) continue;
            // Drive and soft limit act as one spring, so that together they settle where their sum balances the load.
            float k = 0f, c = 0f, ke = 0f, cv = 0f, cap = float.PositiveInfinity;
            if (drive.Active)
            {
                k += drive.PositionSpring;
                c += drive.PositionDamper;
                // ke and cv are force sums, divided by k and c further down to give one common
                // error and target speed.
                ke += drive.PositionSpring * (d - Get(target, axis));
                cv += drive.PositionDamper * Get(targetVel, axis);
                cap = drive.MaximumForce;
            }
            if (softLimit)
            {
                // Only the part beyond the limit counts. With d = 0.3, limit 0.2, limit spring 300
                // and a drive of 100 aimed at 0, ke is 30 + 30 = 60 and k is 400, so the common
                // error is 0.15.
                float excess = MathF.Abs(d) - MathF.Abs(j.LinearLimit.Limit);
                if (excess > 0f)
                {
                    k += j.LinearLimitSpring.Spring;
                    c += j.LinearLimitSpring.Damper;
                    ke += j.LinearLimitSpring.Spring * MathF.Sign(d) * excess;
                    // One impulse carries both springs, so past the limit the drive's cap is
                    // lifted; otherwise a weak drive would also weaken the limit.
                    cap = float.PositiveInfinity;
                }
            }
            if (k <= 0f && c <= 0f) continue;
            // Without a damper the target velocity has no effect, but the speed is still passed
            // on, as the implicit step uses it with the spring too.
            float impulse = SpringImpulse(k > 0f ? ke / k : 0f, c > 0f ? v - cv / c : v, k, c, invM, h, cap);
            if (impulse == 0f) continue;
            var jn = n * impulse;
            // d is measured from the connected side to the own side, so the own body takes the
            // impulse as it is and the connected body its opposite.
            if (Moves(b2)) ImpulseQuietly(b2, jn, r2);
            if (Moves(b1)) ImpulseQuietly(b1!, -jn, r1);
        }
    }

    /// <summary>
    /// Gravity is added inside the step, after the drives; counting it here keeps a spring from
    /// sagging further than its load asks for.
    /// </summary>
    Vector3 PointVelocityAfterGravity(RigidBody? b, Vector3 r, float h)
    {
        if (b == null) return Vector3.Zero;
        var v = b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), r);
        // When both bodies fall freely the two terms cancel in the difference of velocities; they
        // count when only one side falls.
        if (Moves(b) && b.AffectedByGravity) v += world.Gravity.ToV() * h;
        return v;
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>The turn since anchoring, in the connected body's axes.</summary>
    static Quaternion Turned(JointState s, RigidBody? b1, RigidBody b2)
    {
        var q1 = b1?.Orientation.ToQ() ?? Quaternion.Identity;
        var rel = Quaternion.Conjugate(q1) * b2.Orientation.ToQ();
        // Gives the identity while the bodies stand as they did at anchoring.
        return Quaternion.Normalize(rel * Quaternion.Conjugate(s.RelativeAtAnchoring));
    }

    /// <summary>
    /// Axis times angle, in radians. q and -q are the same rotation, so W is made non-negative to
    /// get the short way round, at most π. A quarter turn about z, (0, 0, 0.707, 0.707), gives (0,
    /// 0, 1.571). Near zero the doubled vector part stands in, which avoids dividing by a vanishing
    /// sine.
    /// </summary>
    static Vector3 RotationVector(Quaternion q)
    {
        if (q.W < 0f) q = -q;
        var v = new Vector3(q.X, q.Y, q.Z);
        float sin = v.Length();
        if (sin < 1e-9f) return v * 2f;
        float angle = 2f * MathF.Atan2(sin, q.W);
        return v * (angle / sin);
    }

    /// <summary>
    /// The part of q that turns about axis, which must have unit length, within -π to π. For a turn
    /// of 270 degrees Atan2 gives 135, doubled 270, wrapped to -90.
    /// </summary>
    static float TwistAbout(Quaternion q, Vector3 axis)
    {
        float p = q.X * axis.X + q.Y * axis.Y + q.Z * axis.Z;
        float angle = 2f * MathF.Atan2(p, q.W);
        if (angle > MathF.PI) angle -= 2f * MathF.PI;
        if (angle < -MathF.PI) angle += 2f * MathF.PI;
        return angle;
    }

    void DriveAngular(ConfigurableJoint j, JointState s, RigidBody? b1, RigidBody b2, float h)
    {
        bool slerp = j.RotationDriveMode == RotationDriveMode.Slerp;
        // The mode decides which drives count: slerp mode reads SlerpDrive alone, the other mode
        // only the X and YZ drives.
        if (slerp ? !j.SlerpDrive.Active : !(j.AngularXDrive.Active || j.AngularYZDrive.Active)) return;
        var q1 = b1?.Orientation.ToQ() ?? Quaternion.Identity;
        var turned = Turned(s, b1, b2);
        var target = Quaternion.Normalize(j.TargetRotation);
        // Relative spin in world axes less the wanted one, which is read in the connected body's
        // axes.
        var w = b2.AngularVelocity.ToV() - (b1?.AngularVelocity.ToV() ?? Vector3.Zero) - Vector3.Transform(j.TargetAngularVelocity, q1);
        if (slerp)
        {
            var error = Vector3.Transform(RotationVector(turned * Quaternion.Conjugate(target)), q1);
            ApplyAngular(b1, b2, AngularSpring(b1, b2, error, w, j.SlerpDrive, h));
            return;
        }
        var xc = Vector3.Transform(Vector3.UnitX, s.FrameInConnected);
        var xw = Vector3.Transform(xc, q1);
        if (j.AngularXDrive.Active)
        {
            float e = TwistAbout(turned, xc) - TwistAbout(target, xc);
            // The difference of two wrapped angles can exceed half a turn: 170 less -170 degrees
            // is 340, which becomes -20, the short way.
            if (e > MathF.PI) e -= 2f * MathF.PI;
            if (e < -MathF.PI) e += 2f * MathF.PI;
            float inv = InverseInertiaAlong(b1, xw) + InverseInertiaAlong(b2, xw);
            if (inv > 0f)
            {
                var d = j.AngularXDrive;
                ApplyAngular(b1, b2, xw * SpringImpulse(e, Vector3.Dot(w, xw), d.PositionSpring, d.PositionDamper, inv, h, d.MaximumForce));
            }
        }
        if (j.AngularYZDrive.Active)
        {
            var error = Vector3.Transform(RotationVector(turned * Quaternion.Conjugate(target)), q1);
            // Takes the twist out of error and spin, so this drive leaves the turn about x to the
            // X drive.
            error -= xw * Vector3.Dot(error, xw);
            var swingW = w - xw * Vector3.Dot(w, xw);
            ApplyAngular(b1, b2, AngularSpring(b1, b2, error, swingW, j.AngularYZDrive, h));
        }
    }

    /// <summary>The three-axis form of <see cref="SpringImpulse"/>, with both bodies' inertia.</summary>
    static Vector3 AngularSpring(RigidBody? b1, RigidBody b2, Vector3 error, Vector3 speed, JointDrive d, float h)
    {
        float k = d.PositionSpring, c = d.PositionDamper;
        float s = h * (h * k + c);
        // A = E + s (I1⁻¹ + I2⁻¹); impulse = A⁻¹ (−h k e − s w)
        var m = Matrix4x4.Identity;
        AddInverseInertia(ref m, b1, s);
        AddInverseInertia(ref m, b2, s);
        if (!Matrix4x4.Invert(m, out var inv)) return Vector3.Zero;
        var rhs = -h * k * error - s * speed;
        var impulse = Vector3.TransformNormal(rhs, inv);
        float cap = d.MaximumForce * h;
        // The cap shortens the impulse as a whole and keeps its direction: with a cap of 2, (3, 0,
        // 4) becomes (1.2, 0, 1.6).
        if (float.IsFinite(cap) && impulse.LengthSquared() > cap * cap) impulse *= cap / impulse.Length();
        return impulse;
    }

    static void AddInverseInertia(ref Matrix4x4 m, RigidBody? b, float scale)
    {
        if (!Moves(b)) return;
        var q = b!.Orientation.ToQ();
        var inv = b.InverseInertia;
        // Column by column: the matrix is symmetric, so rows and columns agree.
        var cx = JitterMath.MulInverseInertiaWorld(inv, q, Vector3.UnitX) * scale;
        var cy = JitterMath.MulInverseInertiaWorld(inv, q, Vector3.UnitY) * scale;
        var cz = JitterMath.MulInverseInertiaWorld(inv, q, Vector3.UnitZ) * scale;
        m.M11 += cx.X; m.M12 += cx.Y; m.M13 += cx.Z;
        m.M21 += cy.X; m.M22 += cy.Y; m.M23 += cy.Z;
        m.M31 += cz.X; m.M32 += cz.Y; m.M33 += cz.Z;
    }

    static void ApplyAngular(RigidBody? b1, RigidBody b2, Vector3 impulse)
    {
        if (impulse == Vector3.Zero) return;
        if (Moves(b2)) AddQuietly(b2, Vector3.Zero, JitterMath.MulInverseInertiaWorld(b2.InverseInertia, b2.Orientation.ToQ(), impulse));
        if (Moves(b1)) AddQuietly(b1!, Vector3.Zero, -JitterMath.MulInverseInertiaWorld(b1!.InverseInertia, b1.Orientation.ToQ(), impulse));
    }

    /// <summary>An impulse at <paramref name="r"/> from the centre of mass, as Jitter2 would apply it, without waking the body (drives are part of its rest).</summary>
    static void ImpulseQuietly(RigidBody b, Vector3 impulse, Vector3 r)
    {
        // The inverse mass is per axis, so an axis where it is 0 gains no speed.
        var inv = b.Data.InverseMassVector.ToV();
        AddQuietly(b, impulse * inv, JitterMath.MulInverseInertiaWorld(b.InverseInertia, b.Orientation.ToQ(), Vector3.Cross(r, impulse)));
    }

    /// <summary>
    /// Joint anchors are kept relative to each body's centre of mass; when a centre moves (local
    /// <paramref name="shift"/>), its anchors move back by as much so they stay on the same body points.
    /// </summary>
    void JointsCenterMoved(Rigidbody rb, Vector3 shift)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            if (joints[i].state is not { HasReference: true } s) continue;
            bool own = s.Own == rb, connected = s.Connected == rb;
            if (!own && !connected) continue;
            // If the centre moves by (0, 0.1, 0), an anchor at (0, -0.5, 0) becomes (0, -0.6, 0),
            // the same point of the body.
            if (own) s.OwnAnchor -= shift;
            if (connected) s.ConnectedAnchorLocal -= shift;
            // The built constraints hold the old anchors, so they are initialised again; no new
            // anchoring is asked for, which would overwrite the shifted values.
            s.Dirty = true;
        }
    }

    // --- read-outs ----------------------------------------------------------------------------

    internal float JointTwistDegrees(ConfigurableJoint j)
    {
        // Reads 0 until the joint has been built once.
        if (j.state is not { HasReference: true } s || s.Own?.body is not { } b2) return 0f;
        var turned = Turned(s, s.Connected?.body, b2);
        return TwistAbout(turned, Vector3.Transform(Vector3.UnitX, s.FrameInConnected)) * MathX.Rad2Deg;
    }

    internal Vector3 JointDisplacement(ConfigurableJoint j)
    {
        if (j.state is not { HasReference: true } s || s.Own?.body is not { } b2) return Vector3.Zero;
        var b1 = s.Connected?.body;
        var q1 = b1?.Orientation.ToQ() ?? Quaternion.Identity;
        var a1 = (b1?.Position.ToV() ?? Vector3.Zero) + Vector3.Transform(s.ConnectedAnchorLocal, q1);
        var a2 = b2.Position.ToV() + Vector3.Transform(s.OwnAnchor, b2.Orientation.ToQ());
        // Turns the world gap between the anchors into joint axes, so X is the travel along the
        // joint's main axis.
        return Vector3.Transform(a2 - a1, Quaternion.Conjugate(q1 * s.FrameInConnected));
    }
}
