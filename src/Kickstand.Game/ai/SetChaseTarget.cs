using System.Numerics;
using Kickstand.Engine;

namespace RoamAi;

/// <summary>
/// Lets a person pick a destination on screen (left Control + mouse button, in the picking view) and
/// switches the AI rider between riding a route to it and heading straight for it once close. A completed
/// lap of the current path also drops the rider into following the target.
/// </summary>
public class SetChaseTarget : Behaviour
{
    public AIVehicleController? AiVehicleController;
    public SceneObject? DestinationTarget;
    public Vector3 TargetPosition { get; set; }
    public Vector3 LastTargetPosition { get; set; }
    /// <summary>Nearer than this the rider heads straight for the target; a pick moved further than this re-routes.</summary>
    public float pathUpdateRadius = 10f;
    public Button? SetDestinationButton, CloseDestinationViewButton;
    public VirtualCamera? VehicleCamera, SelectDectinationCamera;
    public bool destinationSelectionOpened;

    [NotCopied] Action? switchToTarget;

    protected override void Started()
    {
        CloseDestinationSelectionView();
        SetDestinationButton?.OnClick.AddListener(OpenDestinationSelectionView);
        CloseDestinationViewButton?.OnClick.AddListener(CloseDestinationSelectionView);
        if (AiVehicleController?.pathProgressTracker is { } tracker)
            tracker.OnLapCompleted.AddListener(switchToTarget ??= SwitchToTargetFollowMode);
        // Following the target means heading for the marker.
        if (AiVehicleController != null && DestinationTarget != null) AiVehicleController.target ??= DestinationTarget;
    }

    protected override void Destroyed()
    {
        if (switchToTarget != null) AiVehicleController?.pathProgressTracker?.OnLapCompleted.RemoveListener(switchToTarget);
    }

    public void OpenDestinationSelectionView()
    {
        if (SelectDectinationCamera != null) SelectDectinationCamera.Priority = 10;
        if (VehicleCamera != null) VehicleCamera.Priority = 0;
        SetDestinationButton?.SceneObject.SetActive(false);
        CloseDestinationViewButton?.SceneObject.SetActive(true);
        destinationSelectionOpened = true;
    }

    public void CloseDestinationSelectionView()
    {
        if (SelectDectinationCamera != null) SelectDectinationCamera.Priority = 0;
        if (VehicleCamera != null) VehicleCamera.Priority = 10;
        SetDestinationButton?.SceneObject.SetActive(true);
        CloseDestinationViewButton?.SceneObject.SetActive(false);
        destinationSelectionOpened = false;
    }

    public void SwitchToTargetFollowMode()
    {
        if (AiVehicleController != null) AiVehicleController.AiMode = Ai_Mode.TargetFollow;
    }

    protected override void FrameTick()
    {
        if (!destinationSelectionOpened) return;
        if (Input.PointerHeld && Input.GetKey(Key.LeftControl) && Camera.Main is { } cam)
        {
            var (origin, direction) = cam.ScreenPointToRay(Input.PointerPosition);
            if (Physics.Raycast(origin, direction, out var hit)) PickDestination(hit.Point);
        }
        UpdateMode();
    }

    /// <summary>Moves the marker to <paramref name="point"/>, and routes there when it moved further than <see cref="pathUpdateRadius"/> from the last routed point.</summary>
    public void PickDestination(Vector3 point)
    {
        TargetPosition = point;
        if (DestinationTarget != null) DestinationTarget.Transform.Position = point;
        if (Vector3.Distance(TargetPosition, LastTargetPosition) > pathUpdateRadius)
        {
            AiVehicleController?.DriveToDestination(point);
            LastTargetPosition = TargetPosition;
        }
    }

    /// <summary>Close to the target: head straight for it; otherwise ride the route. With the marker gone, back to the path.</summary>
    public void UpdateMode()
    {
        var ai = AiVehicleController;
        var body = ai?.vehicleTransform;
        if (ai == null || body == null) return;
        // With no marker to head for, target following would only stand the rider still.
        if (DestinationTarget == null || !DestinationTarget.ActiveInHierarchy)
        {
            ai.AiMode = Ai_Mode.PathFollow;
            return;
        }
        ai.AiMode = Vector3.Distance(body.Position, TargetPosition) < pathUpdateRadius ? Ai_Mode.TargetFollow : Ai_Mode.PathFollow;
    }
}
