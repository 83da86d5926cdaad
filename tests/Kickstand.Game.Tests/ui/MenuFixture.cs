/*
 * Gives the menu tests a running main menu and short ways to its handler, panels, clicks, logged
 * events and stored file. The constructor writes the preferences, loads the scene directly or
 * through boot, and runs until the start routine has settled on its panel. Dispose ends the world,
 * so the stored file must be read before that.
 */
using System.Text.Json;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ui;

/// <summary>The main menu scene loaded headless (straight, or through the boot scene) with its panels at hand.</summary>
public sealed class Menu : IDisposable
{
    public GameWorld G { get; }
    public List<string> Notifications { get; } = new();

    /// <summary>
    /// The extraPrefs text is pasted in before the closing brace, so it must start with a comma, as
    /// in `, "bike_2": 1`.
    /// </summary>
    public Menu(int coins = 20, bool throughBoot = false, string extraPrefs = "")
    {
        G = new GameWorld(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"tutorial\": 1, \"Coins\": {coins}{extraPrefs}}}"));
        EventsManager.ShowNotification += Notifications.Add;
        if (throughBoot)
        {
            GameContent.Start(G.World);
            Assert.True(G.Host.RunUntil(() => G.World.Scenes.GetSceneByBuildIndex(GameContent.MenuScene) != null, 9f), "the menu never loaded");
        }
        else
        {
            G.World.Scenes.LoadScene(GameContent.MenuScene);
            G.Step();
        }
        G.Run(0.3f); // the start routine: garage, then the menu after 0.1 s
    }

    /// <summary>
    /// Looked up on each use, so it follows a reload of the menu scene.
    /// </summary>
    public MenuHandler Handler => G.World.FindFirstActive<MenuHandler>()!;
    public GaragePanel Garage => (GaragePanel)Handler.uiPanels[(int)MenuPanels.Garage]!;
    public UIPanel Panel(MenuPanels p) => Handler.uiPanels[(int)p]!;
    public bool Open(MenuPanels p) => Panel(p).SceneObject.ActiveInHierarchy;

    public bool Click(string name)
    {
        // The result is that of the click itself; the frame after it lets the game react before
        // the caller checks.
        bool ok = G.World.GetSystem<UiSystem>().Click(name);
        G.Step();
        return ok;
    }

    public IEnumerable<string> Events => G.LogLines.Where(l => l.text.StartsWith("Events: ")).Select(l => l.text["Events: ".Length..]);

    /// <summary>The preference file as stored on disk.</summary>
    public Dictionary<string, JsonElement> StoredPrefs() =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(PrefsPath))!;

    public string PrefsPath => Path.Combine(G.DataDir, "prefs.json");

    public void Dispose() => G.Dispose();
}
