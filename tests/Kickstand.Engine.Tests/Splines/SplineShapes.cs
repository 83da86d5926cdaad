using System.Numerics;
using Kickstand.Engine.Splines;

namespace Kickstand.Engine.Tests.Splines;

/// <summary>Splines of known shape shared by the spline tests.</summary>
static class SplineShapes
{
    public static Spline Circle(float radius, int knots, Vector3 centre = default) =>
        Spline.FromPoints(CirclePoints(radius, knots, centre), closed: true);

    // Counter-clockwise seen from above, starting on +x.
    public static IEnumerable<Vector3> CirclePoints(float radius, int knots, Vector3 centre = default)
    {
        for (int i = 0; i < knots; i++)
        {
            float angle = 2f * MathF.PI * i / knots;
            yield return centre + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * radius;
        }
    }

    // An S-bend with unevenly spaced knots and a climb: Bézier speed varies a lot along it.
    public static Spline Wiggle() => Spline.FromPoints(new[]
    {
        new Vector3(0, 0, 0), new Vector3(2, 0, 1), new Vector3(30, 4, 5),
        new Vector3(35, 6, 40), new Vector3(10, 2, 42), new Vector3(0, 0, 80),
    });

    public static float AngleOnCircle(Vector3 p, Vector3 centre = default)
    {
        float angle = MathF.Atan2(p.Z - centre.Z, p.X - centre.X);
        return angle < 0f ? angle + 2f * MathF.PI : angle;
    }
}
