using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// Look-around scenes for checking how the maps look and draw: a map with a camera at a named
/// viewpoint and nothing else. "park-view" and "beach-view" look from behind the start point the way
/// the chase camera does; "park-overview" and "beach-overview" look over the whole map from a high corner.
/// Run one with --scene NAME (or the draw benchmark's --scene).
/// </summary>
public static class MapViews
{
    public static void Register(World world)
    {
        world.Scenes.Register(-30, "park-view", _ => Build(ParkBuilder.Build, ParkLayout.Map, overview: false));
        world.Scenes.Register(-31, "park-overview", _ => Build(ParkBuilder.Build, ParkLayout.Map, overview: true));
        world.Scenes.Register(-32, "beach-view", _ => Build(BeachBuilder.Build, BeachLayout.Map, overview: false));
        world.Scenes.Register(-33, "beach-overview", _ => Build(BeachBuilder.Build, BeachLayout.Map, overview: true));
    }

    static void Build(Func<SceneObject> map, MapLayout layout, bool overview)
    {
        map();
        var (eye, target) = overview ? Overview(layout) : BehindStart(layout.Start);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = overview ? 55f : 60f;
        camera.FarClipPlane = 1200f;
    }

    /// <summary>Where the chase camera sits at the start: a few metres behind and above the bike, looking past it.</summary>
    public static (Vector3 Eye, Vector3 Target) BehindStart(Placement start) =>
        (start.Position - start.Forward * 6f + new Vector3(0, 2.6f, 0), start.Position + start.Forward * 14f + new Vector3(0, 0.8f, 0));

    /// <summary>High over the south-west corner, looking across the map towards its middle.</summary>
    public static (Vector3 Eye, Vector3 Target) Overview(MapLayout layout)
    {
        float h = layout.RideHalfSize;
        return (new Vector3(-h * 0.95f, 95f, -h * 0.95f), new Vector3(h * 0.05f, 0f, h * 0.05f));
    }
}
