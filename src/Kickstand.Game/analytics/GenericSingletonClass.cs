using Kickstand.Engine;

/// <summary>
/// The base of small self-making singletons: the first one made (or found in the loaded scenes)
/// is the instance and survives scene loads; later ones destroy their objects.
/// </summary>
public abstract class GenericSingletonClass<T> : Behaviour where T : GenericSingletonClass<T>, new()
{
    static T? registered;

    public static T Instance
    {
        get
        {
            if (registered == null || registered.IsDestroyed)
            {
                registered = SceneManager.FindFirstActive<T>();
                registered ??= new SceneObject(typeof(T).Name).AddComponent<T>();
            }
            return registered;
        }
    }

    protected override void Created()
    {
        SceneObject.KeepAcrossLoads(SceneObject);
        if (registered != null && registered != this && !registered.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        registered = (T)this;
    }

    protected override void Destroyed()
    {
        if (registered == this)
            registered = null;
    }

    /// <summary>Forgets the instance (a new world starts without one).</summary>
    public static void ResetInstance() => registered = null;
}
