using Kickstand.Engine;

/// <summary>On the map choice's WATCH RIDES button: when the menu opens back from a replay, the rides list opens again over the map choice.</summary>
public class RidesPageReturn : Behaviour
{
    public RidesPage? page;

    protected override void Activated()
    {
        if (!ReplayDirector.ReturnToRides || page == null) return;
        ReplayDirector.ReturnToRides = false;
        page.SceneObject.SetActive(true);
    }
}
