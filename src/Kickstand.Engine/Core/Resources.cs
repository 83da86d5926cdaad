/*
 * Forwards resource registration and loading to the registry of the world World.Require returns.
 */
namespace Kickstand.Engine;

public static class Resources
{
    static ResourceRegistry S => World.Require.Resources;
    public static void Register(string path, object item) => S.Register(path, item);
    public static T? Load<T>(string path) where T : class => S.Load<T>(path);
}
