namespace Kickstand.Engine;

/// <summary>Templates and other shared objects registered under resource paths ("GameplayBikes/1", "Sounds/Click").</summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, object> items = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);

    public void Register(string path, object item) => items[path] = item;
    /// <summary>Registers a builder that runs on first load (content that is costly to build).</summary>
    public void RegisterLazy(string path, Func<object> factory) => factories[path] = factory;

    public T? Load<T>(string path) where T : class
    {
        if (!items.TryGetValue(path, out var item) && factories.TryGetValue(path, out var f))
        {
            try { item = f(); items[path] = item; }
            catch (Exception e) { Log.Error($"Building resource '{path}' failed: {e.Message}"); return null; }
        }
        return item as T;
    }

    public bool Contains(string path) => items.ContainsKey(path) || factories.ContainsKey(path);
    public IEnumerable<string> Paths => items.Keys.Concat(factories.Keys).Distinct();
}
