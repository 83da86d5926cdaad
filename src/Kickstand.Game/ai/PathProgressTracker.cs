using Kickstand.Engine;
using Kickstand.Engine.Splines;

namespace RoamAi;

/// <summary>The AI rider's path tracker: holds the path the rider was given and does not move it.</summary>
public class PathProgressTracker : Behaviour
{
    public SplineContainer? splineContainer;
}
