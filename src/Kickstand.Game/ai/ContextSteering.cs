using System.Numerics;
using Kickstand.Engine;

namespace RoamAi;

/// <summary>
/// Context-map steering for the AI rider: a fan of directions taken from the body's heading. It holds
/// the fan and the two danger flags the controller reads; it builds no interest or danger map, so
/// <see cref="Steer"/> leaves the rider's inputs as the controller decided them. No rider carries it
/// unless <see cref="AIVehicleController.AddContextBasedSteering"/> adds it.
/// </summary>
public class ContextSteering : Behaviour
{
    public Transform? vehicleTransform;
    public int directions = 16;
    public Vector3[] directionVectors = [];
    public bool obstacleInMoveDirection;
    public bool obstacleInCriticalPath_veryClose;

    protected override void Activated() => InitializeDirections();

    /// <summary>The fan: <see cref="directions"/> headings round the world vertical, from the body's forward now.</summary>
    public void InitializeDirections()
    {
        if (vehicleTransform == null) return;
        int n = Math.Max(1, directions);
        directionVectors = new Vector3[n];
        var forward = vehicleTransform.Forward;
        for (int i = 0; i < n; i++)
            directionVectors[i] = Vector3.Transform(forward, MathX.AngleAxis(i * 360f / n, Vector3.UnitY));
    }

    /// <summary>The side of the nearest danger: +1 ahead, −1 behind. With no danger map, always ahead.</summary>
    public float closeObstacleDirection() => 1f;

    /// <summary>Leaves the controller's inputs as they are (there is no danger map to steer by).</summary>
    public void Steer(AIVehicleController controller, Vector3 aim) { }
}
