using System.Numerics;
using Kickstand.Engine;
using RoamAi;
using TorqScripts;

/// <summary>
/// Turns a spawned ride bike into the AI rider: not the player's bike and not tagged "Player", a path
/// tracker, the AI controller with its obstacle sensors, and the input bridge that puts the AI's
/// decisions on the bike. Everything sits on the bike's root, so the tracker measures from the rider.
/// </summary>
public static class AiRiderBuilder
{
    /// <summary>The ride bike the AI rider takes ("GameplayBikes/3", the Enduro 300).</summary>
    public const int BikeNumber = 3;
    public const string Tag = "AI";

    /// <summary>Base reach of the sensors' rays; each unit per second of speed adds a metre.</summary>
    public const float SensorLength = 4f;
    /// <summary>Sensor rays start ahead of the front tyre, at the height of a bike's body, and point level.</summary>
    public const float SensorHeight = 0.6f, SensorAhead = 1.6f;

    public static PathProgressTracker Equip(SceneObject bikeObj, float roadWidth)
    {
        var bike = bikeObj.GetComponent<MotoController>()
            ?? throw new ArgumentException($"'{bikeObj.Name}' has no bike controller", nameof(bikeObj));
        bike.isPlayer = false;
        // Without a ragdoll the AI rider never crashes: it rides on through what ends the player's ride.
        var status = bikeObj.GetComponent<MotoStatus>();
        if (status != null) status.ragdollPrefab = null;
        bikeObj.Tag = Tag;
        bikeObj.Name = "AIRider";

        var tracker = bikeObj.AddComponent<PathProgressTracker>();
        var ai = bikeObj.AddComponent<AIVehicleController>();
        var bridge = bikeObj.AddComponent<TorqBike_InputProvider>();

        ai.AiMode = Ai_Mode.PathFollow;
        ai.vehicleTransform = bikeObj.Transform;
        ai.vehicleRigidbody = bikeObj.GetComponent<Rigidbody>();
        ai.pathProgressTracker = tracker;
        ai.roadWidth = roadWidth;
        ai.sensorLength = SensorLength;
        ai.ObstacleLayers = GameLayers.AiObstacles;
        // Left, centre and right ahead; one each side, splayed out a little.
        ai.frontSensors = [Sensor(bikeObj, "frontLeft", -0.3f, -6f), Sensor(bikeObj, "frontCentre", 0f, 0f), Sensor(bikeObj, "frontRight", 0.3f, 6f)];
        ai.sideSensors = [Sensor(bikeObj, "sideLeft", -0.45f, -18f), Sensor(bikeObj, "sideRight", 0.45f, 18f)];

        tracker.aiVehicleController = ai;

        // Routes to a destination through the map's waypoint graph, once the map is there.
        var finder = bikeObj.AddComponent<PathFinding>();
        finder.AIVehicleController = ai;
        finder.pathProgressTracker = tracker;

        bridge.inputType = TorqBike_InputProvider.InputType.Ai;
        bridge.bicycleController = bike;
        bridge.aiVehicleController = ai;
        return tracker;
    }

    static AIVehicleController.Sensor Sensor(SceneObject bike, string name, float x, float yaw)
    {
        var point = bike.AddChild(name);
        point.Layer = bike.Layer;
        point.Transform.LocalPosition = new Vector3(x, SensorHeight, SensorAhead);
        point.Transform.LocalRotation = MathX.FromEuler(0f, yaw, 0f);
        return new AIVehicleController.Sensor { sensorPoint = point };
    }
}
