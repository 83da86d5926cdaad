using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests;

/// <summary>A gameplay scene loaded headless and run until its set-up has finished.</summary>
public sealed class Ride : IDisposable
{
    public GameWorld G { get; }
    public GameManager Manager { get; }
    public List<string> Notifications { get; } = new();
    public List<(GeneralPanels panel, bool show, float t)> Overlays { get; } = new();
    public List<Tutorial> TutorialSteps { get; } = new();

    /// <param name="prefsJson">The whole prefs.json to start from (another launch's file), instead of the tutorial, privacy and rating flags.</param>
    /// <param name="rateKey">"RATE_KEY": 0 (the default here) means the player has rated, so a crash does not freeze the ride under the rating dialog.</param>
    /// <param name="aiPath">The AI's loop, 1-based; 0 draws one.</param>
    /// <param name="bike">The bike ridden, 1-7 as on the command line; 0 keeps the starter.</param>
    public Ride(Scenes map = Scenes.Park, PlayerPosition position = PlayerPosition.ParkStart, int tutorial = 1, int privacy = 1, bool runSetUp = true,
        string? prefsJson = null, string? tracePath = null, int rateKey = 0, int aiPath = 0, int bike = 0)
    {
        G = new GameWorld(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), prefsJson ?? $"{{\"tutorial\": {tutorial}, \"privacy\": {privacy}, \"RATE_KEY\": {rateKey}}}"), tracePath: tracePath);
        RideOverrides.aiPath = aiPath;
        GameStatHandler.scenes = map;
        GameStatHandler.playerPosition = position;
        if (bike > 0) GameStatHandler.activeBike = bike - 1;
        EventsManager.ShowNotification += Notifications.Add;
        EventsManager.ActiveGeneralPanels += (p, s) => Overlays.Add((p, s, G.World.Time.Now));
        EventsManager.UpdateTutorial += TutorialSteps.Add;
        G.World.Scenes.LoadScene(GameContent.GameplayScene);
        G.Step();
        Manager = G.World.FindFirstActive<GameManager>()!;
        if (runSetUp) RunUntilSetUp();
    }

    public MotoController Bike => Manager.activeBike!;

    /// <summary>Steps until the loading overlay has been hidden by the set-up.</summary>
    public void RunUntilSetUp() =>
        Assert.True(G.Host.RunUntil(() => Overlays.Exists(o => o.panel == GeneralPanels.Loading && !o.show), 5f), "set-up never hid the loading overlay");

    public bool Click(string name) => G.World.GetSystem<UiSystem>().Click(name);

    /// <summary>The prefs.json this ride has saved, to start the next launch from.</summary>
    public string SavedPrefs => File.ReadAllText(Path.Combine(G.DataDir, "prefs.json"));

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Tap(Key key)
    {
        G.World.Input.SetKey(key, true);
        G.Step();
        G.World.Input.SetKey(key, false);
        G.Step();
    }

    public void Dispose() => G.Dispose();
}
