namespace Kickstand.Engine;

/// <summary>
/// Puts the camera on its object at the live view: the enabled, active <see cref="VirtualCamera"/> of
/// <see cref="cameras"/> with the highest priority (the first listed on a tie). A view on the camera's own
/// object is moved there by whatever drives it (a chase camera); any other view's placement is copied
/// after every other late tick, so the views that are not live keep tracking and take over smoothly.
/// </summary>
[ExecutionOrder(1000)]
public sealed class CameraBrain : Behaviour
{
    public List<VirtualCamera?> cameras = new();

    /// <summary>The view the camera takes now; null when none is enabled.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var c in cameras)
            {
                if (c == null || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
                if (best == null || c.Priority > best.Priority) best = c;
            }
            return best;
        }
    }

    protected internal override void LateTick()
    {
        var live = Live;
        if (live == null || live.SceneObject == SceneObject) return;
        var view = live.Transform;
        Transform.SetPositionAndRotation(view.Position, view.Rotation);
        if (live.FieldOfView > 0f && GetComponent<Camera>() is { } camera) camera.FieldOfView = live.FieldOfView;
    }
}
