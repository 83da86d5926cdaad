/*
 * Puts typed properties and methods in front of the engine's Prefs store, so that a key and its
 * default meet in one place. Single values go from their property straight to the private get and
 * set helpers, while stunts and bikes first turn an index into a key of their own. No value is
 * held here, so callers see what the store holds at that moment.
 */
using Kickstand.Engine;

/// <summary>The game's stored keys with their defaults. Every getter reads the store; every setter writes and saves at once.</summary>
public static class GamePrefs
{
    /// <summary>
    /// The key strings are the names under which players' values are stored; changing one makes the
    /// old value unreachable and brings its default back.
    /// </summary>
    public const string COINS_KEY = "Coins";
    public const string TUTORIAL_KEY = "tutorial";
    public const string CRASH_TUTORIAL = "crash";
    public const string STUNT_KEY = "stunt";
    public const string STUNTS_UNLOCKED_KEY = "stuntsUnlocked";
    public const string BIKE_KEY = "bike";
    public const string HAPTIC_KEY = "haptic";
    public const string MUSIC_KEY = "music";
    public const string SFX_KEY = "sfx";
    public const string CONTROL_KEY = "control";
    public const string PRIVACY_KEY = "privacy";
    public const string BEST_TIME_KEY = "best";
    /// <summary>The owned bike last picked in the garage, so a relaunch rides it again.</summary>
    public const string CHOSEN_BIKE_KEY = "chosenBike";

    /// <summary>
    /// Base key, then index: "bike" and 3 give "bike_3".
    /// </summary>
    const string ItemFormat = "{0}_{1}";

    public static int TotalCoins { get => GetInt(COINS_KEY, 20); set => SetInt(COINS_KEY, value); }
    public static int CrashTut { get => GetInt(CRASH_TUTORIAL, 0); set => SetInt(CRASH_TUTORIAL, value); }
    /// <summary>
    /// SplashHandler goes to the menu only on 1, and GameStatHandler counts the guided ride as
    /// pending only on 0.
    /// </summary>
    public static int Tutorial { get => GetInt(TUTORIAL_KEY, 0); set => SetInt(TUTORIAL_KEY, value); }
    public static int Haptic { get => GetInt(HAPTIC_KEY, 1); set => SetInt(HAPTIC_KEY, value); }
    public static float Music { get => GetFloat(MUSIC_KEY, 0.5f); set => SetFloat(MUSIC_KEY, value); }
    public static float SFX { get => GetFloat(SFX_KEY, 0.7f); set => SetFloat(SFX_KEY, value); }
    public static int Control { get => GetInt(CONTROL_KEY, 0); set => SetInt(CONTROL_KEY, value); }
    public static int Privacy { get => GetInt(PRIVACY_KEY, 0); set => SetInt(PRIVACY_KEY, value); }
    public static float BestTime { get => GetFloat(BEST_TIME_KEY, 0f); set => SetFloat(BEST_TIME_KEY, value); }
    public static int StuntsUnlocked { get => GetInt(STUNTS_UNLOCKED_KEY, 1); set => SetInt(STUNTS_UNLOCKED_KEY, value); }
    public static int ChosenBike { get => GetInt(CHOSEN_BIKE_KEY, 0); set => SetInt(CHOSEN_BIKE_KEY, value); }

    public static int GetStunt(int index) => GetInt(StuntKey(index), 0);
    public static void SetStunt(int index, int value) => SetInt(StuntKey(index), value);

    // Made once: a stunt unlocked mid-ride, or a stunt button shown, builds no key.
    static readonly string[] StuntKeys = Enumerable.Range(0, 16).Select(i => ItemKey(STUNT_KEY, i)).ToArray();
    /// <summary>
    /// The unsigned casts test both bounds at once: -1 becomes 4294967295 and fails like 16 does.
    /// Such an index gets a freshly built key instead of an exception.
    /// </summary>
    static string StuntKey(int index) => (uint)index < (uint)StuntKeys.Length ? StuntKeys[index] : ItemKey(STUNT_KEY, index);
    /// <summary>
    /// RestoreChosenBike takes 1 to mean owned; a bike with nothing stored reads 0.
    /// </summary>
    public static int GetBike(int index) => GetInt(ItemKey(BIKE_KEY, index), 0);
    public static void SetBike(int index, int value) => SetInt(ItemKey(BIKE_KEY, index), value);

    public static string ItemKey(string baseKey, int index) => string.Format(ItemFormat, baseKey, index);

    static int GetInt(string key, int def) => Prefs.GetInt(key, def);
    static float GetFloat(string key, float def) => Prefs.GetFloat(key, def);
    static void SetInt(string key, int value) { Prefs.SetInt(key, value); Prefs.Save(); }
    static void SetFloat(string key, float value) { Prefs.SetFloat(key, value); Prefs.Save(); }
}
