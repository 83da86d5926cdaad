using Kickstand.Engine;

/// <summary>
/// Scene builders of the two maps (build indices 3 and 4). Each map scene holds, under its root
/// ("ParkMap" / "BeachMap"): the placements "ParkStart", "ParkPortal", "ParkAiStart" (and the Beach…
/// ones), the AI paths "ParkPath1"… under "AiPaths", the gate "ParkPortalGate" with its trigger
/// "ParkPortalVolume", the fail volumes under "FailVolumes", and the in-world ad boards under
/// "Billboards", tagged "Billboard" and inactive until the ride turns them on.
/// </summary>
public static class MapSceneBuilder
{
    public static void BuildPark(Scene scene) => ParkBuilder.Build();
    public static void BuildBeach(Scene scene) => BeachBuilder.Build();

    public static MapLayout Layout(Scenes map) => map == Scenes.Beach ? BeachLayout.Map : ParkLayout.Map;

    /// <summary>The ad boards of a loaded map scene, active or not.</summary>
    public static List<SceneObject> Billboards(Scene scene)
    {
        var found = new List<SceneObject>();
        foreach (var root in scene.RootObjects) Collect(root, found);
        return found;

        static void Collect(SceneObject o, List<SceneObject> found)
        {
            if (o.CompareTag(MapKit.BillboardTag)) found.Add(o);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, found);
        }
    }
}
