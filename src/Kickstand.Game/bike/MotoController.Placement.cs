using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>
/// Putting a bike down at a start or portal point. A bike waiting for its map is held still (its bodies
/// kinematic, so nothing pushes it and it pushes nothing); placing it moves every body of the bike —
/// body, wheels and whatever else rides along — and leaves them all at rest, facing the point's way.
/// </summary>
public partial class MotoController
{
    [NotCopied] List<Rigidbody>? heldBodies;

    /// <summary>True while the bike waits, held still, for its placement.</summary>
    public bool IsHeld => heldBodies != null;

    /// <summary>Puts the bike at the point and holds it there, pushed by nothing, until <see cref="PlaceAtRest"/>.</summary>
    public void HoldAt(Vector3 position, Quaternion rotation)
    {
        if (heldBodies == null)
        {
            heldBodies = new List<Rigidbody>();
            foreach (var body in GetComponentsInChildren<Rigidbody>(includeInactive: true))
            {
                if (body.IsKinematic) continue; // kinematic of its own accord: left as it is
                body.IsKinematic = true;
                heldBodies.Add(body);
            }
        }
        MoveTo(position, rotation);
    }

    /// <summary>
    /// Moves the whole bike to the point, upright and facing the point's heading, with every body at
    /// rest; a held bike is let go.
    /// </summary>
    public void PlaceAtRest(Vector3 position, Quaternion rotation)
    {
        MoveTo(position, rotation);
        if (heldBodies != null)
        {
            foreach (var body in heldBodies) body.IsKinematic = false;
            heldBodies = null;
        }
        foreach (var body in GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.WakeUp();
        }
    }

    void MoveTo(Vector3 position, Quaternion rotation)
    {
        // Children (the wheels and the rest) keep their places on the bike and move with the root.
        Transform.SetPositionAndRotation(position, MathX.FromEuler(0f, MathX.ToEuler(rotation).Y, 0f));
        // What carries motion from one tick to the next starts afresh.
        lastVelocity = Vector3.Zero;
        deceleration = Vector3.Zero;
        customSteerAxis = customLeanAxis = customAccelerationAxis = rawCustomAccelerationAxis = 0f;
        isBackflipping = false;
        groundZ = 0f;
    }
}
