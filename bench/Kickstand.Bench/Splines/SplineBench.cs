using System.Numerics;
using Kickstand.Engine.Splines;

namespace Kickstand.Bench.Splines;

/// <summary>
/// Cost of spline evaluation as the AI rider uses it: six evaluations a tick, nearest-point search
/// and re-measuring only on a reset. Targets: evaluation, search and re-measuring allocate nothing;
/// evaluation costs well under a microsecond, a reset-sized search or re-measure on a map circuit
/// under a millisecond; reducing a recorded 5000-point line (map building) under 10 ms and 8 KB.
/// </summary>
static class SplineBench
{
    public static int Run()
    {
        // A 60-knot circuit about the size of a map loop, with a wobble so segments differ.
        var points = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            float a = 2f * MathF.PI * i / 60f;
            float r = 150f + 25f * MathF.Sin(5f * a);
            points.Add(new Vector3(MathF.Cos(a) * r, 3f * MathF.Sin(3f * a), MathF.Sin(a) * r));
        }
        var circuit = Spline.FromPoints(points, closed: true);

        bool ok = true;
        ok &= Bench.Measure("measure (rebuild table)", 2_000, i => { circuit.MoveKnot(0, points[0] + new Vector3(i & 1, 0, 0)); return circuit.GetLength(); }, maxNanoseconds: 1_000_000);
        circuit.GetLength();
        ok &= Bench.Measure("EvaluatePosition", 2_000_000, i => circuit.EvaluatePosition(i * 0.000613f).X, maxNanoseconds: 1000);
        ok &= Bench.Measure("Evaluate (position, tangent, up)", 1_000_000, i =>
        {
            circuit.Evaluate(i * 0.000613f, out var p, out var t, out var u);
            return p.X + t.Y + u.Z;
        }, maxNanoseconds: 1500);
        ok &= Bench.Measure("GetNearestPoint", 20_000, i => circuit.GetNearestPoint(new Vector3(i % 300 - 150, 0, 100)).Distance, maxNanoseconds: 1_000_000);

        var dense = new List<Vector3>();
        for (int i = 0; i < 5000; i++) dense.Add(circuit.EvaluatePosition(i / 5000f));
        var reduced = new List<Vector3>();
        ok &= Bench.Measure("PointReduction.Reduce (5000 points)", 200, _ => { PointReduction.Reduce(dense, 0.5f, reduced); return reduced.Count; }, maxNanoseconds: 10_000_000, maxBytesPerCall: 8192);
        Console.WriteLine($"  5000 points at 0.5 m tolerance -> {reduced.Count} knots");
        return ok ? 0 : 1;
    }
}
