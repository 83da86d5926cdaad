using Kickstand.Engine;

/// <summary>Registers the game's scenes and resources in a world.</summary>
public static class GameContent
{
    public const int BootScene = 0, MenuScene = 1, GameplayScene = 2, ParkScene = 3, BeachScene = 4, ReplayScene = 5;

    /// <summary>The build index of a map's scene.</summary>
    public static int MapScene(Scenes map) => map == Scenes.Beach ? BeachScene : ParkScene;

    public const string SaveFailedToast = "Progress cannot be saved right now. Check the data folder.";

    /// <summary>Extra set-up steps other subsystems add (systems, resources).</summary>
    public static readonly List<Action<World>> Installers = new();

    public static void Install(World world)
    {
        world.MakeCurrent();
        world.Prefs.SaveFailed += _ => EventsManager.ShowNotification.Raise(SaveFailedToast);
        GameInputBindings.Install(world);
        GameAudioGroups.Install(world);
        GameLayers.Install(world);
        world.Scenes.Register(BootScene, "Splash", BootSceneBuilder.Build);
        world.Scenes.Register(MenuScene, "MainMenu", MenuSceneBuilder.Build);
        world.Scenes.Register(GameplayScene, "Gameplay", GameplaySceneBuilder.Build);
        world.Scenes.Register(ParkScene, "Park", MapSceneBuilder.BuildPark);
        world.Scenes.Register(BeachScene, "Beach", MapSceneBuilder.BuildBeach);
        world.Scenes.Register(ReplayScene, "Replay", ReplaySceneBuilder.Build);
        MapViews.Register(world);
        ProvingGround.Install(world);
        RagdollTemplate.Install(world);
        BikeTemplates.Install(world);
        MenuBikeTemplates.Install(world);
        GameSounds.Install(world);
        foreach (var install in Installers) install(world);
    }

    /// <summary>The start points of a quick ride, by the names the command line uses.</summary>
    public static readonly IReadOnlyDictionary<string, (Scenes map, PlayerPosition position)> RideStarts =
        new Dictionary<string, (Scenes, PlayerPosition)>
        {
            ["park"] = (Scenes.Park, PlayerPosition.ParkStart),
            ["beach"] = (Scenes.Beach, PlayerPosition.BeachStart),
            ["park-portal"] = (Scenes.Park, PlayerPosition.ParkPortal),
            ["beach-portal"] = (Scenes.Beach, PlayerPosition.BeachPortal),
        };

    /// <summary>
    /// A quick ride: the boot scene sets up its services as always, then goes straight to the ride at
    /// this start point, a free ride without the tutorial.
    /// </summary>
    public static void StartRide(World world, string where)
    {
        var (map, position) = RideStarts[where];
        GameStatHandler.scenes = map;
        GameStatHandler.playerPosition = position;
        GameStatHandler.freeRide = true;
        world.Scenes.LoadScene(BootScene);
    }

    /// <summary>Starts the game at the boot scene, or at a named scene.</summary>
    public static void Start(World world, string? sceneName = null)
    {
        if (sceneName != null) world.Scenes.LoadScene(sceneName);
        else world.Scenes.LoadScene(BootScene);
    }
}
