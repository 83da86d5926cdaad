/*
 * Holds one moment of a bike and rider, and moves it between a live rig, memory and a fixed-size
 * byte record. Capture fills the fields from a BikeRig and Write packs them; on playback Read
 * unpacks them, Blend or CopyFrom builds the pose to show, and Apply puts it on a rig. Write and
 * Read share no format description, so their field order and widths must change together, along
 * with Size. The arrays are allocated once per pose and refilled in place, so one instance can
 * serve frame after frame.
 */
using System.Buffers.Binary;
using System.Numerics;

/// <summary>
/// A bike's pose at one moment, and its packed form in a recording: the bike's world pose in full
/// floats, its parts' and the rider's bones' local poses in half floats (millimetres and a tenth of
/// a degree are all a replay can show, and it halves the file).
/// </summary>
public sealed class RidePose
{
    public const int PartCount = 7;
    /// <summary>
    /// Must stay above Size: static initialisers run in textual order, and Size would otherwise be
    /// computed with a bone count of 0.
    /// </summary>
    public static readonly int BoneCount = RiderBuilder.Bones.Length;
    /// <summary>time, flags, root pose, parts, hips position, bone rotations.</summary>
    public static readonly int Size = 4 + 1 + 28 + PartCount * 14 + 6 + BoneCount * 8;

    public float Time;
    public bool RiderShown;
    public Vector3 RootPosition;
    public Quaternion RootRotation;
    /// <summary>
    /// Positions and rotations at the same index belong to the same entry of the rig's Parts.
    /// </summary>
    public readonly Vector3[] PartPositions = new Vector3[PartCount];
    public readonly Quaternion[] PartRotations = new Quaternion[PartCount];
    public Vector3 HipsPosition;
    public readonly Quaternion[] BoneRotations = new Quaternion[BoneCount];

    /// <summary>Reads the pose off a rig as it stands now.</summary>
    public void Capture(BikeRig rig, float time)
    {
        Time = time;
        RootPosition = rig.Root.Position;
        RootRotation = rig.Root.Rotation;
        // Hidden through a parent counts as hidden too, and a rig with no rider records false.
        RiderShown = rig.Rider?.ActiveInHierarchy ?? false;
        for (int i = 0; i < PartCount; i++)
        {
            var p = rig.Parts[i];
            // A missing part still fills its slot, with zero and identity, because the packed
            // layout has no way to skip one.
            PartPositions[i] = p?.LocalPosition ?? Vector3.Zero;
            PartRotations[i] = p?.LocalRotation ?? Quaternion.Identity;
        }
        // Only bone 0 has its position recorded; the others store rotation alone and keep whatever
        // local offsets the target rig has.
        var hips = rig.Bones[0];
        HipsPosition = hips?.LocalPosition ?? Vector3.Zero;
        for (int i = 0; i < BoneCount; i++) BoneRotations[i] = rig.Bones[i]?.LocalRotation ?? Quaternion.Identity;
    }

    /// <summary>Puts the pose on a rig (a replay copy: nothing simulates it).</summary>
    public void Apply(BikeRig rig)
    {
        rig.Root.SetPositionAndRotation(RootPosition, RootRotation);
        if (rig.Rider != null && rig.Rider.ActiveSelf != RiderShown) rig.Rider.SetActive(RiderShown);
        for (int i = 0; i < PartCount; i++)
        {
            var p = rig.Parts[i];
            // A part the target rig lacks is passed over, so the recorded slot is simply unused.
            if (p == null) continue;
            p.LocalPosition = PartPositions[i];
            p.LocalRotation = PartRotations[i];
        }
        if (rig.Bones[0] is { } hips) hips.LocalPosition = HipsPosition;
        for (int i = 0; i < BoneCount; i++)
            if (rig.Bones[i] is { } b) b.LocalRotation = BoneRotations[i];
    }

    /// <summary>
    /// Copies array contents rather than references, so later changes to the source leave this pose
    /// alone.
    /// </summary>
    public void CopyFrom(RidePose o)
    {
        Time = o.Time; RiderShown = o.RiderShown; RootPosition = o.RootPosition; RootRotation = o.RootRotation;
        HipsPosition = o.HipsPosition;
        Array.Copy(o.PartPositions, PartPositions, PartCount);
        Array.Copy(o.PartRotations, PartRotations, PartCount);
        Array.Copy(o.BoneRotations, BoneRotations, BoneCount);
    }

    /// <summary>The pose a fraction <paramref name="k"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Blend(RidePose a, RidePose b, float k)
    {
        Time = a.Time + (b.Time - a.Time) * k;
        // A flag has no in-between, so it switches at the midpoint: k = 0.49 takes a's value, 0.5
        // takes b's.
        RiderShown = k < 0.5f ? a.RiderShown : b.RiderShown;
        RootPosition = Vector3.Lerp(a.RootPosition, b.RootPosition, k);
        // Slerp takes the shorter arc, so a quaternion whose sign flips between frames doesn't
        // spin the bike the long way round.
        RootRotation = Quaternion.Slerp(a.RootRotation, b.RootRotation, k);
        HipsPosition = Vector3.Lerp(a.HipsPosition, b.HipsPosition, k);
        for (int i = 0; i < PartCount; i++)
        {
            PartPositions[i] = Vector3.Lerp(a.PartPositions[i], b.PartPositions[i], k);
            PartRotations[i] = Quaternion.Slerp(a.PartRotations[i], b.PartRotations[i], k);
        }
        for (int i = 0; i < BoneCount; i++) BoneRotations[i] = Quaternion.Slerp(a.BoneRotations[i], b.BoneRotations[i], k);
    }

    /// <summary>Packs the pose into <paramref name="d"/> (<see cref="Size"/> bytes).</summary>
    public void Write(Span<byte> d)
    {
        // The offset o runs through the whole record: time at 0, flag at 4, root at 5, parts at
        // 33, hips at 131, bones from 137, ending at 137 + 8 * BoneCount, which equals Size. A
        // shorter span throws.
        int o = 0;
        PutF(d, ref o, Time);
        d[o++] = (byte)(RiderShown ? 1 : 0);
        PutF(d, ref o, RootPosition.X); PutF(d, ref o, RootPosition.Y); PutF(d, ref o, RootPosition.Z);
        PutF(d, ref o, RootRotation.X); PutF(d, ref o, RootRotation.Y); PutF(d, ref o, RootRotation.Z); PutF(d, ref o, RootRotation.W);
        for (int i = 0; i < PartCount; i++)
        {
            PutV(d, ref o, PartPositions[i]);
            PutQ(d, ref o, PartRotations[i]);
        }
        PutV(d, ref o, HipsPosition);
        for (int i = 0; i < BoneCount; i++) PutQ(d, ref o, BoneRotations[i]);
    }

    /// <summary>Unpacks a pose written by <see cref="Write"/>; false when a number in it is not finite.</summary>
    public bool Read(ReadOnlySpan<byte> d)
    {
        int o = 0;
        Time = GetF(d, ref o);
        // Only the lowest bit is looked at; the other seven are ignored.
        RiderShown = (d[o++] & 1) != 0;
        RootPosition = new Vector3(GetF(d, ref o), GetF(d, ref o), GetF(d, ref o));
        RootRotation = new Quaternion(GetF(d, ref o), GetF(d, ref o), GetF(d, ref o), GetF(d, ref o));
        for (int i = 0; i < PartCount; i++)
        {
            PartPositions[i] = GetV(d, ref o);
            PartRotations[i] = GetQ(d, ref o);
        }
        HipsPosition = GetV(d, ref o);
        for (int i = 0; i < BoneCount; i++) BoneRotations[i] = GetQ(d, ref o);
        // Checked after everything is unpacked, so a false result leaves the bad numbers in the
        // fields and the caller must not use the pose.
        bool ok = float.IsFinite(Time) && Finite(RootPosition) && Finite(RootRotation) && Finite(HipsPosition);
        for (int i = 0; i < PartCount && ok; i++) ok = Finite(PartPositions[i]) && Finite(PartRotations[i]);
        for (int i = 0; i < BoneCount && ok; i++) ok = Finite(BoneRotations[i]);
        return ok;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    static void PutF(Span<byte> d, ref int o, float v) { BinaryPrimitives.WriteSingleLittleEndian(d[o..], v); o += 4; }
    /// <summary>
    /// Half keeps about three digits: 1.2345 comes back as 1.234375. Around 300 the step is already
    /// 0.25, which suits small local offsets but not a world position. Magnitudes of 65520 and up
    /// become infinity, which Read reports as false.
    /// </summary>
    static void PutH(Span<byte> d, ref int o, float v) { BinaryPrimitives.WriteHalfLittleEndian(d[o..], (Half)v); o += 2; }
    static void PutV(Span<byte> d, ref int o, Vector3 v) { PutH(d, ref o, v.X); PutH(d, ref o, v.Y); PutH(d, ref o, v.Z); }
    static void PutQ(Span<byte> d, ref int o, Quaternion q) { PutH(d, ref o, q.X); PutH(d, ref o, q.Y); PutH(d, ref o, q.Z); PutH(d, ref o, q.W); }
    static float GetF(ReadOnlySpan<byte> d, ref int o) { var v = BinaryPrimitives.ReadSingleLittleEndian(d[o..]); o += 4; return v; }
    static float GetH(ReadOnlySpan<byte> d, ref int o) { var v = (float)BinaryPrimitives.ReadHalfLittleEndian(d[o..]); o += 2; return v; }
    /// <summary>
    /// Relies on C# evaluating arguments left to right: each GetH moves o on by 2, so X, Y and Z
    /// come out in the order PutV wrote them.
    /// </summary>
    static Vector3 GetV(ReadOnlySpan<byte> d, ref int o) => new(GetH(d, ref o), GetH(d, ref o), GetH(d, ref o));
    static Quaternion GetQ(ReadOnlySpan<byte> d, ref int o) => new(GetH(d, ref o), GetH(d, ref o), GetH(d, ref o), GetH(d, ref o));
}
