/*
 * Forwards scene registration, loading and lookup to the SceneRegistry of the world World.Require
 * returns, fetched on each call so no world is held here. FindFirstActive goes to the world
 * itself.
 */
namespace Kickstand.Engine;

/// <summary>Static view of the running world's scenes.</summary>
public static class SceneManager
{
    static SceneRegistry S => World.Require.Scenes;
    public static void Register(int buildIndex, string name, Action<Scene> build) => S.Register(buildIndex, name, build);
    public static void LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    public static void LoadScene(string name) => S.LoadScene(name);
    /// <summary>
    /// A routine can yield the returned operation to wait for the scene; IsDone is already true
    /// when Completed is raised.
    /// </summary>
    public static SceneLoadOperation LoadSceneAdditiveAsync(int buildIndex) => S.LoadSceneAdditiveAsync(buildIndex);
    public static SceneLoadOperation LoadSceneAdditiveAsync(string name) => S.LoadSceneAdditiveAsync(name);
    public static Scene? ActiveScene => S.ActiveScene;
    public static bool SetActiveScene(Scene scene) => S.SetActiveScene(scene);
    public static Scene? GetSceneByBuildIndex(int index) => S.GetSceneByBuildIndex(index);
    public static IReadOnlyList<Scene> LoadedScenes => S.LoadedScenes;
    public static T? FindFirstActive<T>() where T : class => World.Require.FindFirstActive<T>();
}
