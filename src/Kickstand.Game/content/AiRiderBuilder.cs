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
    public const float SensorLength = 3f;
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

        var tracker = AddDriver(bikeObj, roadWidth);
        var ai = tracker.aiVehicleController!;
        ai.sensorLength = SensorLength;
        ai.ObstacleLayers = GameLayers.AiObstacles;
        // Something in the way above this speed brakes, so a swerve round it has room.
        ai.ObstacleSlowDownSpeed = 10f;
        // Swerve only for what is close: what the rays see further off is mostly beside a road that bends away.
        ai.ObstacleTurnDistance = 10f;
        // Five rays fanned ahead keep a narrow obstacle in sight through the swerve; one each side, splayed
        // out, sees it alongside.
        ai.frontSensors =
        [
            Sensor(bikeObj, "frontLeft", -0.3f, -10f), Sensor(bikeObj, "frontLeftInner", -0.15f, -4f), Sensor(bikeObj, "frontCentre", 0f, 0f),
            Sensor(bikeObj, "frontRightInner", 0.15f, 4f), Sensor(bikeObj, "frontRight", 0.3f, 10f),
        ];
        ai.sideSensors = [Sensor(bikeObj, "sideLeft", -0.45f, -18f), Sensor(bikeObj, "sideRight", 0.45f, 18f)];

        // Routes to a destination through the map's waypoint graph, once the map is there.
        var finder = bikeObj.AddComponent<PathFinding>();
        finder.AIVehicleController = ai;
        finder.pathProgressTracker = tracker;
        return tracker;
    }

    /// <summary>
    /// The AI's driving on a bike: the path tracker, the controller following its path, and the input
    /// bridge onto the bike, with no sensors and no route finding (the park-ride benchmark rides the
    /// player's bike with just this).
    /// </summary>
    public static PathProgressTracker AddDriver(SceneObject bikeObj, float roadWidth)
    {
        var bike = bikeObj.GetComponent<MotoController>()
            ?? throw new ArgumentException($"'{bikeObj.Name}' has no bike controller", nameof(bikeObj));
        var tracker = bikeObj.AddComponent<PathProgressTracker>();
        var ai = bikeObj.AddComponent<AIVehicleController>();
        var bridge = bikeObj.AddComponent<TorqBike_InputProvider>();

        ai.AiMode = Ai_Mode.PathFollow;
        ai.vehicleTransform = bikeObj.Transform;
        ai.vehicleRigidbody = bikeObj.GetComponent<Rigidbody>();
        ai.pathProgressTracker = tracker;
        ai.roadWidth = roadWidth;
        // Slow for bends sooner than a car would: a bike's turning circle grows fast with speed.
        ai.turnSlowDownSpeed = 7f;
        ai.bufferSpeed = 3f;

        // Aim 14 m ahead of the progress point: close enough to hold the loops' corners, far enough that a
        // swerve round something on the road comes back to the line gently.
        tracker.offset_A = 14f;
        tracker.aiVehicleController = ai;

        bridge.inputType = TorqBike_InputProvider.InputType.Ai;
        // The bike answers the AI's steering a little quicker than a thumb on a stick would.
        bridge.lerpSteerSpeed = 8f;
        // Throttle and brake come on smoothly too, so a hard brake in a bend does not slide the tyres out.
        bridge.useLerpAcceleration = true;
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
