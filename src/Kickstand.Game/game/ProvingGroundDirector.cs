using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

/// <summary>
/// A free ride on the proving ground: spawns the chosen bike at the start; number keys swap bikes, R puts
/// the bike back at the start at rest, J and K at the run-up to the medium and the big kicker, Escape
/// freezes and resumes. No tutorial step ever freezes it.
/// </summary>
public class ProvingGroundDirector : Behaviour
{
    static readonly Key[] NumberKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7];

    public int bikeNumber = 1;
    [NotCopied] MotoController? bike;

    /// <summary>The bike being ridden on the proving ground, if any.</summary>
    public static MotoController? PlayerBike => SceneManager.FindFirstActive<ProvingGroundDirector>()?.bike;

    public MotoController? Bike => bike;

    protected override void Started()
    {
        GameStatHandler.freeRide = true;
        bikeNumber = Math.Clamp(GameStatHandler.activeBike + 1, 1, BikeTemplates.Count);
        Respawn(ProvingGround.Start);
    }

    protected override void FrameTick()
    {
        for (int i = 0; i < NumberKeys.Length; i++)
            if (Input.GetKeyDown(NumberKeys[i])) { bikeNumber = i + 1; Respawn(ProvingGround.Start); }
        if (Input.GetKeyDown(Key.R)) Respawn(ProvingGround.Start);
        if (Input.GetKeyDown(Key.J)) Respawn(ProvingGround.RunUp(ProvingGround.MediumKickerApproach));
        if (Input.GetKeyDown(Key.K)) Respawn(ProvingGround.RunUp(ProvingGround.BigKickerApproach));
        if (Input.GetKeyUp(Key.Escape)) Time.Scale = Time.Scale == 0f ? 1f : 0f;
    }

    /// <summary>Replaces the bike with a fresh copy of the chosen one at a placement.</summary>
    public MotoController? Respawn(Placement at)
    {
        if (bike != null) SceneObject.DestroyImmediate(bike.SceneObject);
        bike = ProvingGround.SpawnBike(bikeNumber, at);
        SceneManager.FindFirstActive<ProvingGroundCamera>()?.Snap();
        return bike;
    }
}
