using System.Numerics;

namespace Kickstand.Engine.Splines;

/// <summary>The spline point nearest to a query point.</summary>
/// <param name="Position">The nearest point on the spline.</param>
/// <param name="T">Its arc-length parameter in [0, 1].</param>
/// <param name="Distance">Straight-line distance from the query point to <paramref name="Position"/>.</param>
public readonly record struct SplineNearestPoint(Vector3 Position, float T, float Distance);
