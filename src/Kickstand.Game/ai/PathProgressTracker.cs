using Kickstand.Engine;
using Kickstand.Engine.Splines;

namespace RoamAi;

/// <summary>The AI rider's path tracker. For now it holds the path it was given; following it comes with the AI rider.</summary>
public class PathProgressTracker : Behaviour
{
    public SplineContainer? splineContainer;
}
