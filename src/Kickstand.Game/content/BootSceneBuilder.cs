using Kickstand.Engine;

public static class BootSceneBuilder
{
    public static void Build(Scene scene)
    {
        new SceneObject("SplashHandler").AddComponent<SplashHandler>();
        Overlays.Build();
    }
}

public static class MenuSceneBuilder
{
    public static void Build(Scene scene)
    {
        Overlays.Build();
    }
}

public static class GameplaySceneBuilder
{
    public static void Build(Scene scene)
    {
        Overlays.Build(loadingVisible: true);
    }
}

/// <summary>The general overlays each scene has.</summary>
public static class Overlays
{
    public static GeneralScript Build(bool loadingVisible = false)
    {
        var root = new SceneObject("GeneralCanvas");
        var general = root.AddComponent<GeneralScript>();
        string[] names = ["Loading", "AdLoading", "Setting", "Privacy"];
        for (int i = 0; i < names.Length; i++)
        {
            var panel = root.AddChild(names[i]);
            panel.SetActive(i == 0 && loadingVisible);
            general.panels[i] = panel;
        }
        var toast = root.AddChild("showNotification");
        toast.AddChild("text");
        toast.SetActive(false);
        general.showNotification = toast;
        return general;
    }
}
