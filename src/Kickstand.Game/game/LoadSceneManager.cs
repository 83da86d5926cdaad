using Kickstand.Engine;

/// <summary>Loads a scene by name a while after it starts.</summary>
public class LoadSceneManager : Behaviour
{
    public float delay = 3f;
    public string sceneName = "MainMenu";

    protected override void Started() => Invoke(nameof(LoadScene), delay);

    void LoadScene() => SceneManager.LoadScene(sceneName);
}
