using System.Numerics;
using Kickstand.Engine;

public static class BootSceneBuilder
{
    public static void Build(Scene scene)
    {
        new SceneObject("SplashHandler").AddComponent<SplashHandler>();
        // survives every later scene; the first boot of a process keeps it, later boots' copies go
        new SceneObject("HapticFeedbackManager").AddComponent<HapticFeedbackManager>();
        Overlays.Build();
    }
}
