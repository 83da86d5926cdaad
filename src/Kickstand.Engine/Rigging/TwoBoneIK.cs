using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// The two-bone solver: turns a root and a mid joint so that the tip of the chain lands on a target,
/// bending in the plane of an optional hint. Works on world positions and returns world rotation
/// changes, so callers apply them to whatever holds the bones.
/// </summary>
public static class TwoBoneIK
{
    const float Epsilon = 1e-5f;

    /// <summary>
    /// Solves the chain root → mid → tip towards <paramref name="target"/>. <paramref name="rootTurn"/>
    /// turns the root joint (and everything below it) about the root; <paramref name="midTurn"/> turns
    /// the mid joint about the mid, applied first. A target out of reach straightens the chain towards
    /// it; a chain with a bone of zero length, or a target on the root, is left as it is (both turns
    /// identity, returns false).
    /// </summary>
    public static bool Solve(Vector3 root, Vector3 mid, Vector3 tip, Vector3 target, Vector3? hint,
        out Quaternion rootTurn, out Quaternion midTurn)
    {
        rootTurn = Quaternion.Identity;
        midTurn = Quaternion.Identity;
        var upper = mid - root;
        var lower = tip - mid;
        float a = upper.Length(), b = lower.Length();
        var toTarget = target - root;
        float c = toTarget.Length();
        if (a < Epsilon || b < Epsilon || c < Epsilon) return false;

        // The inner angle at the mid joint that puts the tip at the target's distance (law of cosines).
        float reach = Math.Clamp(c, MathF.Abs(a - b) + Epsilon, (a + b) * (1f - Epsilon));
        float wanted = MathF.Acos(Math.Clamp((a * a + b * b - reach * reach) / (2f * a * b), -1f, 1f));
        var u = -upper / a;
        var w = lower / b;
        float now = MathF.Acos(Math.Clamp(Vector3.Dot(u, w), -1f, 1f));

        // Bend axis: the chain's own plane, else the hint's, else any axis across the upper bone.
        var bend = Vector3.Cross(u, w);
        if (bend.LengthSquared() < 1e-8f)
        {
            if (hint is { } h) bend = Vector3.Cross(upper, h - root);
            if (bend.LengthSquared() < 1e-8f) bend = Vector3.Cross(upper, MathF.Abs(upper.Y / a) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            // Either side will do: the hint step below turns the bend towards the hint.
        }
        bend = Vector3.Normalize(bend);
        midTurn = Quaternion.CreateFromAxisAngle(bend, wanted - now);

        // Swing the whole chain about the root so the tip points at the target.
        var newTip = mid + Vector3.Transform(lower, midTurn);
        rootTurn = FromTo(newTip - root, toTarget);

        // Turn the bent chain about the root-target line so the mid joint lies towards the hint.
        if (hint is { } hp)
        {
            var axis = toTarget / c;
            var midNow = Vector3.Transform(upper, rootTurn);
            var m = midNow - axis * Vector3.Dot(midNow, axis);
            var hv = hp - root;
            var hh = hv - axis * Vector3.Dot(hv, axis);
            if (m.LengthSquared() > 1e-8f && hh.LengthSquared() > 1e-8f)
                rootTurn = FromTo(m, hh) * rootTurn;
        }
        return true;
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < Epsilon || lt < Epsilon) return Quaternion.Identity;
        var f = from / lf;
        var t = to / lt;
        float d = Vector3.Dot(f, t);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(f, t), 1f + d));
    }
}
