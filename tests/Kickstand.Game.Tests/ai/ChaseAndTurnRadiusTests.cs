/*
 * Covers two helpers that act on the AI controller: TurnRadiusAssistant, which measures the circle
 * being ridden, and SetChaseTarget, which sends the rider to a picked destination. The radius
 * tests use plain points or a rider moved by a Mover. The chase tests share the Chase rig, where
 * picks move a marker and the following step decides whether the controller follows the path or
 * heads straight for the target. The picking view also swaps the live camera, which the pointer
 * test relies on.
 */
using System.Numerics;
using Kickstand.Engine;
using RoamAi;

namespace Kickstand.Game.Tests.Ai;

[Collection("Engine")]
public class ChaseAndTurnRadiusTests
{
    /// <summary>
    /// The first three points lie on a circle about (10, 0), so the radius is 10. Points in a line,
    /// or all the same, have no such circle and must give infinity. The heights 0, 4 and -2 passed
    /// below must not alter the result.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 10f, 20f, 0f, 10f)]
    [InlineData(0f, 0f, 5f, 5f, 10f, 10f, float.PositiveInfinity)]
    [InlineData(3f, 7f, 3f, 7f, 3f, 7f, float.PositiveInfinity)]
    public void TheTurnRadiusIsThatOfTheCircleThroughThreePointsSeenFromAbove(float x1, float z1, float x2, float z2, float x3, float z3, float radius)
    {
        Assert.Equal(radius, TurnRadiusAssistant.CalculateTurnRadius(new(x1, 0, z1), new(x2, 4, z2), new(x3, -2, z3)), 3);
    }

    [Fact]
    public void TheAssistantMeasuresTheCircleRiddenAndHandsTheRiderBackWhenSwitchedOff()
    {
        using var rig = new AiRig(controllerOn: true);
        rig.Straight();
        var assistant = rig.Rider.AddComponent<TurnRadiusAssistant>();
        assistant.aiVehicleController = rig.Ai;
        assistant.framesBetweenSamples = 5;
        assistant.overrideInput = true;
        // The rider moved round a circle of radius 12 by hand, a step each physics tick.
        rig.Rider.Transform.Position = new Vector3(12, 0, 0);
        rig.Rider.SetActive(true);
        int tick = 0;
        var mover = rig.Rider.AddComponent<Mover>();
        // Each physics tick turns the rider 0.02 rad about the origin, an arc of 12 × 0.02 = 0.24
        // m. Tick 0 would be (12, 0, 0), where the rider was placed, so the path has no jump at
        // the start.
        mover.Move = () => { tick++; rig.Rider.Transform.Position = new Vector3(12 * MathF.Cos(tick * 0.02f), 0, 12 * MathF.Sin(tick * 0.02f)); };
        rig.G.Run(2f);
        Assert.Equal(12f, assistant.turnRadius, 1);
        Assert.True(rig.Ai.isOverrideActive);
        Assert.Equal(1f, rig.Ai.steerInput);
        Assert.Equal(0.1f, rig.Ai.overrideAccelerationInput);

        assistant.overrideInput = false;
        // Clearing overrideInput alone is not what is checked: the override is released by the
        // time this step has run.
        rig.Step();
        Assert.False(rig.Ai.isOverrideActive);
        Assert.Equal(0f, rig.Ai.overrideSteerInput);
    }

    sealed class Mover : Behaviour
    {
        /// <summary>
        /// With no action set, the tick does nothing.
        /// </summary>
        public Action? Move;
        protected override void PhysicsTick() => Move?.Invoke();
    }

    /// <summary>A rider on a straight path with a two-node graph along it, a marker and the chase switch with its two views.</summary>
    sealed class Chase : IDisposable
    {
        public AiRig Rig { get; } = new(controllerOn: true);
        public SetChaseTarget Switch { get; }
        public SceneObject Marker { get; } = new("DestinationTarget");
        public CameraBrain Brain { get; }

        public Chase()
        {
            Rig.Straight(200f);
            var graph = new SceneObject("graph").AddComponent<waypointSystem>();
            waypoint Node(float x)
            {
                var o = new SceneObject($"w{x}");
                o.Transform.Position = new Vector3(x, 0, 0);
                var w = o.AddComponent<waypoint>();
                graph.waypoints.Add(w);
                return w;
            }
            var a = Node(0); var b = Node(100); var c = Node(200);
            // The links are added in one direction only, from x = 0 to 100 and from 100 to 200, so
            // a route is built toward rising x.
            a.connections.Add(b); b.connections.Add(c);
            var finder = Rig.Rider.AddComponent<PathFinding>();
            finder.waypointSystem = graph;
            finder.AIVehicleController = Rig.Ai;
            finder.pathProgressTracker = Rig.Tracker;

            var camObj = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
            camObj.AddComponent<Camera>();
            Brain = camObj.AddComponent<CameraBrain>();
            var ride = camObj.AddComponent<VirtualCamera>();
            var top = new SceneObject("topView");
            // The picking view hangs 150 m above the middle of the path and looks straight down,
            // so the centre of its picture is the ground at (100, 0, 0).
            top.Transform.SetPositionAndRotation(new Vector3(100, 150, 0), MathX.FromEuler(90, 0, 0));
            var pick = top.AddComponent<VirtualCamera>();
            // The brain needs both views here, since opening and closing the picking view only
            // changes which of them is live.
            Brain.cameras = [ride, pick];

            var o = new SceneObject("chase");
            Switch = o.AddComponent<SetChaseTarget>();
            Switch.AiVehicleController = Rig.Ai;
            Switch.DestinationTarget = Marker;
            Switch.VehicleCamera = ride;
            Switch.SelectDectinationCamera = pick;
            Switch.SetDestinationButton = new SceneObject("SetDestinationButton").AddComponent<Button>();
            Switch.CloseDestinationViewButton = new SceneObject("CloseDestinationViewButton").AddComponent<Button>();
            // Starting the rider comes last, so the first step finds the graph, cameras, buttons
            // and marker already assigned.
            Rig.Start(new Vector3(1, 0, 0));
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void OpeningThePickingViewMakesItsCameraLiveAndClosingItGivesTheRideBack()
    {
        using var c = new Chase();
        Assert.Same(c.Switch.VehicleCamera, c.Brain.Live);
        Assert.False(c.Switch.CloseDestinationViewButton!.SceneObject.ActiveSelf);
        c.Switch.OpenDestinationSelectionView();
        // The brain takes over the pose of the newly live camera during a step, so its position
        // can only be checked after this one.
        c.Rig.Step();
        Assert.Same(c.Switch.SelectDectinationCamera, c.Brain.Live);
        Assert.Equal(new Vector3(100, 150, 0), c.Brain.Transform.Position);
        Assert.False(c.Switch.SetDestinationButton!.SceneObject.ActiveSelf);
        Assert.True(c.Switch.destinationSelectionOpened);
        c.Switch.CloseDestinationSelectionView();
        // No step is needed on the way back: closing the view makes the ride's camera live within
        // the call.
        Assert.Same(c.Switch.VehicleCamera, c.Brain.Live);
    }

    [Fact]
    public void TheChaseRoutesToAFarPickHeadsStraightForANearTargetAndGoesBackToThePathWhenItIsGone()
    {
        using var c = new Chase();
        var ai = c.Rig.Ai;
        // With the view closed, picking is off and the mode is left alone.
        ai.AiMode = Ai_Mode.PathFollow;
        c.Rig.Step();
        Assert.Equal(Ai_Mode.PathFollow, ai.AiMode);

        c.Switch.OpenDestinationSelectionView();
        // The rider waits near x = 1, so this pick is some 197 m off and the rider keeps to its
        // path.
        c.Switch.PickDestination(new Vector3(198, 0, 0));
        Assert.Equal(new Vector3(198, 0, 0), c.Marker.Transform.Position);
        Assert.Equal(new Vector3(198, 0, 0), c.Switch.LastTargetPosition);
        Assert.False(c.Rig.Tracker.loopCircuit);
        c.Rig.Step();
        Assert.Equal(Ai_Mode.PathFollow, ai.AiMode);

        // A small drag moves the marker without routing again.
        c.Switch.PickDestination(new Vector3(195, 0, 0));
        // A 3 m drag from 198 to 195 leaves LastTargetPosition alone, which shows that it holds
        // the last routed pick and not the marker's place.
        Assert.Equal(new Vector3(198, 0, 0), c.Switch.LastTargetPosition);
        Assert.Equal(new Vector3(195, 0, 0), c.Marker.Transform.Position);

        // The target comes to the rider: it heads straight for it, and keeps doing so as it moves.
        c.Switch.PickDestination(new Vector3(6, 0, 2));
        c.Rig.Step();
        Assert.Equal(Ai_Mode.TargetFollow, ai.AiMode);
        Assert.Same(c.Marker, ai.target);
        c.Switch.PickDestination(new Vector3(4, 0, -3));
        c.Rig.Step();
        Assert.Equal(Ai_Mode.TargetFollow, ai.AiMode);

        // An inactive marker counts as a target that is gone, even though the object still exists.
        c.Marker.SetActive(false);
        c.Rig.Step();
        Assert.Equal(Ai_Mode.PathFollow, ai.AiMode);
    }

    [Fact]
    public void ALapOfThePathSwitchesToTheTarget()
    {
        using var c = new Chase();
        c.Rig.Ai.AiMode = Ai_Mode.PathFollow;
        // The lap event is raised by hand and no step follows, so the mode must change inside the
        // listener itself.
        c.Rig.Tracker.OnLapCompleted.Invoke();
        Assert.Equal(Ai_Mode.TargetFollow, c.Rig.Ai.AiMode);
    }

    [Fact]
    public void ControlAndTheMouseButtonPickThePointUnderThePointer()
    {
        using var c = new Chase();
        var ground = new SceneObject("ground");
        // The box is 1 m high and centred at y = -0.5, so its top is the ground at y = 0. It
        // reaches from x = -100 to 300, well under the view.
        ground.Transform.Position = new Vector3(100, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        c.Switch.OpenDestinationSelectionView();
        // This step moves the main camera to the top view before the pointer is pressed. Without
        // it the pointer's ray could start from the ride's view.
        c.Rig.Step();
        var input = c.Rig.G.World.Input;
        // The middle of the screen looks straight down from (100, 150, 0), which is why the pick
        // is expected at x = 100, z = 0.
        input.PointerPosition = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        input.SetPointer(true);
        input.SetKey(Key.LeftControl, true);
        c.Rig.Step();
        c.Rig.Step();
        Assert.Equal(100f, c.Switch.TargetPosition.X, 0);
        Assert.Equal(0f, c.Switch.TargetPosition.Z, 0);
        Assert.Equal(c.Switch.TargetPosition, c.Marker.Transform.Position);
    }
}
