using System.Numerics;
using Kickstand.Engine;

public static class BootSceneBuilder
{
    public static void Build(Scene scene)
    {
        new SceneObject("SplashHandler").AddComponent<SplashHandler>();
        Overlays.Build();
    }
}
