using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Bike;

/// <summary>
/// The proving ground in a headless game world, one physics tick per frame, with a bike placed on it
/// and keys held through the world's input state.
/// </summary>
sealed class RideWorld : IDisposable
{
    public const float Tick = 0.02f;
    public GameWorld Game { get; } = new();
    public World World => Game.World;
    public MotoController Bike { get; private set; } = null!;
    public ProvingGroundDirector Director { get; }

    public RideWorld(int bikeNumber = 1, Placement? at = null, bool tutorialDone = true)
    {
        if (tutorialDone) GamePrefs.Tutorial = 1;
        World.Scenes.LoadScene(ProvingGround.SceneName);
        Game.Step(Tick);
        Game.Step(Tick);
        Director = World.FindFirstActive<ProvingGroundDirector>()!;
        Director.bikeNumber = bikeNumber;
        Spawn(at ?? ProvingGround.Start);
    }

    public MotoController Spawn(Placement at)
    {
        Bike = Director.Respawn(at)!;
        Seconds(0.5f); // settle on the tyres
        return Bike;
    }

    public void Seconds(float s, Action? eachTick = null)
    {
        int n = (int)MathF.Round(s / Tick);
        for (int i = 0; i < n; i++)
        {
            Game.Step(Tick);
            eachTick?.Invoke();
        }
    }

    /// <summary>Steps until the condition holds; false when the time ran out.</summary>
    public bool Until(Func<bool> condition, float maxSeconds)
    {
        int n = (int)MathF.Round(maxSeconds / Tick);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            Game.Step(Tick);
        }
        return condition();
    }

    public void Hold(Key key, bool down = true) => World.Input.SetKey(key, down);

    public float Speed => Bike.rb!.Velocity.Length();
    public float Roll => MathX.SignedAngle(Bike.Transform.EulerAngles.Z);
    public float Yaw => Bike.Transform.EulerAngles.Y;

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public void Dispose() => Game.Dispose();
}
