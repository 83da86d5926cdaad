/*
 * Plays three vibration effects through the platform plug-in; the first component created claims
 * Instance and initialises the plug-in, and a later one destroys its own scene object instead.
 */
using Kickstand.Engine;

/// <summary>The one component that owns the vibration plug-in; it survives scene changes.</summary>
public class HapticFeedbackManager : Behaviour
{
    public static HapticFeedbackManager? Instance { get; private set; }

    protected override void Created()
    {
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        PlatformServices.Vibration.Init();
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    protected override void Destroyed()
    {
        // A rejected duplicate is destroyed too, and must not clear the survivor's reference.
        if (Instance == this)
            Instance = null;
    }

    public void TapPopVibrate() => PlatformServices.Vibration.Pop();

    public void TapPeekVibrate() => PlatformServices.Vibration.Peek();

    public void TapNopeVibrate() => PlatformServices.Vibration.Nope();

    static HapticFeedbackManager() => StaticState.Register(ResetForTests);

    /// <summary>
    /// Drops only the reference; the component's scene object stays.
    /// </summary>
    public static void ResetForTests() => Instance = null;
}
