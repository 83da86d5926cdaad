using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// Keyframed bone motion: per named bone, local rotations at times (and, for one root bone, local
/// positions), with events at set times. Keys are held in arrays and sampled by interpolating the two
/// keys around the time (spherical for rotations), so sampling allocates nothing. Clips are shared by
/// every animator that plays them.
/// </summary>
public sealed class AnimationClip
{
    readonly List<RotationCurve> rotations = new();
    readonly List<AnimationEvent> events = new();
    PositionCurve? rootPosition;

    public AnimationClip(string name, float length, bool loop)
    {
        if (length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts longer than 0 s.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    /// <summary>A looping clip starts over at its end; a clip that does not loop holds its last keys.</summary>
    public bool Loop { get; }

    public int RotationCurveCount => rotations.Count;
    public string RotationBone(int curve) => rotations[curve].Bone;
    /// <summary>The bone whose local position the clip moves, or null.</summary>
    public string? RootBone => rootPosition?.Bone;
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Keys the local rotation of <paramref name="bone"/>; times ascending within [0, Length].</summary>
    public AnimationClip Rotation(string bone, float[] times, Quaternion[] values)
    {
        CheckKeys(bone, times, values.Length);
        var normalised = new Quaternion[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            normalised[i] = Quaternion.Normalize(values[i]);
            // Neighbouring keys on the same side of the sphere so each step takes the short way.
            if (i > 0 && Quaternion.Dot(normalised[i - 1], normalised[i]) < 0f) normalised[i] = -normalised[i];
        }
        rotations.RemoveAll(c => c.Bone == bone);
        rotations.Add(new RotationCurve(bone, (float[])times.Clone(), normalised));
        return this;
    }

    /// <summary>A bone held at one rotation for the whole clip.</summary>
    public AnimationClip Rotation(string bone, Quaternion value) => Rotation(bone, [0f], [value]);

    /// <summary>Keys the local position of the root bone (one per clip).</summary>
    public AnimationClip RootPosition(string bone, float[] times, Vector3[] values)
    {
        CheckKeys(bone, times, values.Length);
        rootPosition = new PositionCurve(bone, (float[])times.Clone(), (Vector3[])values.Clone());
        return this;
    }

    /// <summary>At <paramref name="time"/> the animator calls <paramref name="function"/> (with <paramref name="intParameter"/> when it takes an int) on the components of its object.</summary>
    public AnimationClip Event(float time, string function, int intParameter = 0)
    {
        if (time < 0f || time > Length) throw new ArgumentOutOfRangeException(nameof(time), $"Event '{function}' at {time} s lies outside clip '{Name}' ({Length} s).");
        events.Add(new AnimationEvent(time, function, intParameter));
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    void CheckKeys(string bone, float[] times, int count)
    {
        if (times.Length == 0 || times.Length != count)
            throw new ArgumentException($"Clip '{Name}', bone '{bone}': {times.Length} times for {count} keys.");
        for (int i = 0; i < times.Length; i++)
        {
            if (times[i] < 0f || times[i] > Length + 1e-4f) throw new ArgumentOutOfRangeException(nameof(times), $"Clip '{Name}', bone '{bone}': key at {times[i]} s outside the clip.");
            if (i > 0 && times[i] <= times[i - 1]) throw new ArgumentException($"Clip '{Name}', bone '{bone}': key times must rise.");
        }
    }

    /// <summary>The clip's own time for a played time: wrapped when looping, else held at the ends.</summary>
    public float LocalTime(float time) => Loop ? MathX.Repeat(time, Length) : Math.Clamp(time, 0f, Length);

    public Quaternion SampleRotation(int curve, float localTime)
    {
        var c = rotations[curve];
        int i = Segment(c.Times, localTime, out float f);
        return f <= 0f ? c.Values[i] : Quaternion.Slerp(c.Values[i], c.Values[i + 1], f);
    }

    public Vector3 SampleRootPosition(float localTime)
    {
        var c = rootPosition!;
        int i = Segment(c.Times, localTime, out float f);
        return f <= 0f ? c.Values[i] : Vector3.Lerp(c.Values[i], c.Values[i + 1], f);
    }

    /// <summary>The key at or before <paramref name="t"/> and how far towards the next one (0 on the last key).</summary>
    static int Segment(float[] times, float t, out float fraction)
    {
        fraction = 0f;
        int n = times.Length;
        if (n == 1 || t <= times[0]) return 0;
        if (t >= times[n - 1]) return n - 1;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int m = (lo + hi) >> 1;
            if (times[m] <= t) lo = m; else hi = m;
        }
        fraction = (t - times[lo]) / (times[hi] - times[lo]);
        return lo;
    }

    sealed record RotationCurve(string Bone, float[] Times, Quaternion[] Values);
    sealed record PositionCurve(string Bone, float[] Times, Vector3[] Values);
}
