using System.Globalization;
using Kickstand.Engine;

/// <summary>
/// The game's controls: every ride action with its key and pad control, the player's rebinds stored
/// one preference a binding ("bind_wheelie" holds a key name, "bind_wheelie_pad" a pad button), and the
/// engine bindings built from them (the ride axes, the tilt stand-in and one named button an action).
/// A change is handed to the engine at once, so it holds from the next frame.
/// </summary>
public static class GameInputBindings
{
    /// <summary>Sideways accelerometer reading while a tilt key is held (about 35 degrees of tilt).</summary>
    public const float KeyTilt = 0.6f;

    public const string Throttle = "throttle", Brake = "brake", SteerLeft = "steer_left", SteerRight = "steer_right";
    public const string Wheelie = "wheelie", Flip = "flip", TiltLeft = "tilt_left", TiltRight = "tilt_right";
    public const string Camera = "camera", Pause = "pause";
    public const string Screenshot = HostButtons.Screenshot, Stats = HostButtons.Stats, Fullscreen = HostButtons.Fullscreen;
    public static readonly string[] Stunts = ["stunt1", "stunt2", "stunt3", "stunt4", "stunt5", "stunt6"];

    /// <summary>Escape is the back key everywhere and cancels a rebind; no action may take it.</summary>
    public const Key BackKey = Key.Escape;
    /// <summary>B is the pad's back button and cancels a rebind.</summary>
    public const PadButton BackPad = PadButton.B;

    public const string StoredPrefix = "bind_", StoredPadSuffix = "_pad";

    public static readonly IReadOnlyList<RideAction> Actions =
    [
        new(Throttle, "Throttle", Key.W, Key.Up, PadControlName: "RT"),
        new(Brake, "Brake / reverse", Key.S, Key.Down, PadControlName: "LT"),
        new(SteerLeft, "Steer left", Key.A, Key.Left, PadControlName: "Left stick"),
        new(SteerRight, "Steer right", Key.D, Key.Right, PadControlName: "Left stick"),
        new(Wheelie, "Wheelie", Key.LeftShift, DefaultPad: PadButton.A),
        new(Flip, "Flip", Key.Space, DefaultPad: PadButton.X),
        new(TiltLeft, "Tilt left", Key.Q, PadControlName: "Right stick"),
        new(TiltRight, "Tilt right", Key.E, PadControlName: "Right stick"),
        new(Stunts[0], "Stunt 1", Key.Alpha1, DefaultPad: PadButton.DpadLeft),
        new(Stunts[1], "Stunt 2", Key.Alpha2, DefaultPad: PadButton.DpadUp),
        new(Stunts[2], "Stunt 3", Key.Alpha3, DefaultPad: PadButton.DpadRight),
        new(Stunts[3], "Stunt 4", Key.Alpha4, DefaultPad: PadButton.Y),
        new(Stunts[4], "Stunt 5", Key.Alpha5, DefaultPad: PadButton.LeftBumper),
        new(Stunts[5], "Stunt 6", Key.Alpha6, DefaultPad: PadButton.RightBumper),
        new(Camera, "Camera", Key.C, DefaultPad: PadButton.DpadDown),
        new(Pause, "Pause", Key.P, DefaultPad: PadButton.Start),
        new(Screenshot, "Screenshot", Key.F12),
        new(Stats, "Frame stats", Key.F7, DefaultPad: PadButton.Back),
        new(Fullscreen, "Fullscreen", Key.F11),
    ];

    static readonly Dictionary<string, int> index = BuildIndex();
    static readonly Key[] keys = new Key[Actions.Count];
    static readonly PadButton[] pads = new PadButton[Actions.Count];

    static GameInputBindings()
    {
        StaticState.Register(UseDefaults);
        UseDefaults();
    }

    static Dictionary<string, int> BuildIndex()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < Actions.Count; i++) d[Actions[i].Name] = i;
        return d;
    }

    static void UseDefaults()
    {
        for (int i = 0; i < Actions.Count; i++) { keys[i] = Actions[i].DefaultKey; pads[i] = Actions[i].DefaultPad; }
    }

    /// <summary>The engine bindings of the default controls.</summary>
    public static InputBindings Default
    {
        get
        {
            var k = Actions.Select(a => a.DefaultKey).ToArray();
            var p = Actions.Select(a => a.DefaultPad).ToArray();
            return Build(k, p);
        }
    }

    /// <summary>Reads the stored rebinds and hands the bindings to the engine.</summary>
    public static void Install(World world)
    {
        Load();
        world.Input.Bind(Current);
    }

    public static RideAction? Find(string action) => index.TryGetValue(action, out var i) ? Actions[i] : null;
    public static Key KeyOf(string action) => index.TryGetValue(action, out var i) ? keys[i] : Key.None;
    public static PadButton PadOf(string action) => index.TryGetValue(action, out var i) ? pads[i] : PadButton.None;

    /// <summary>The engine bindings of the present controls.</summary>
    public static InputBindings Current => Build(keys, pads);

    static InputBindings Build(Key[] k, PadButton[] p)
    {
        // A fixed second key (the arrows) serves its action only while no action has it as its own key.
        Key Alt(int i)
        {
            var alt = Actions[i].AltKey;
            return alt != Key.None && Array.IndexOf(k, alt) < 0 ? alt : Key.None;
        }
        int I(string n) => index[n];
        var buttons = new ButtonBinding[Actions.Count];
        for (int i = 0; i < Actions.Count; i++) buttons[i] = new ButtonBinding(Actions[i].Name, k[i], Alt(i), p[i]);
        return new InputBindings(
            [
                new AxisBinding("Horizontal", Negative: k[I(SteerLeft)], Positive: k[I(SteerRight)],
                    AltNegative: Alt(I(SteerLeft)), AltPositive: Alt(I(SteerRight)), Pad: PadControl.LeftStickX),
                // Right trigger is throttle, left is brake; the stick's forward push when no trigger is in.
                new AxisBinding("Vertical", Negative: k[I(Brake)], Positive: k[I(Throttle)],
                    AltNegative: Alt(I(Brake)), AltPositive: Alt(I(Throttle)),
                    Pad: PadControl.Triggers, PadFallback: PadControl.LeftStickForward),
            ],
            Tilt: new TiltBinding(Left: k[I(TiltLeft)], Right: k[I(TiltRight)], KeyTilt, Pad: PadControl.RightStickX),
            Buttons: buttons);
    }

    /// <summary>
    /// Gives <paramref name="action"/> the key <paramref name="key"/>. An action that had that key takes
    /// this action's old one (the two swap). Escape is refused. Returns the action swapped with, or null.
    /// </summary>
    public static bool Rebind(string action, Key key, out string? swappedWith)
    {
        swappedWith = null;
        if (!index.TryGetValue(action, out var i) || key == BackKey || key <= Key.None || key >= Key.Count) return false;
        var old = keys[i];
        int other = Array.IndexOf(keys, key);
        if (other >= 0 && other != i)
        {
            keys[other] = old;
            swappedWith = Actions[other].Name;
            StoreKey(other);
        }
        keys[i] = key;
        StoreKey(i);
        Prefs.Save();
        Apply();
        return true;
    }

    /// <summary>The same for the pad button of an action that has one; B is refused.</summary>
    public static bool RebindPad(string action, PadButton pad, out string? swappedWith)
    {
        swappedWith = null;
        if (!index.TryGetValue(action, out var i) || !Actions[i].PadRebindable || pad == BackPad || pad <= PadButton.None || pad >= PadButton.Count) return false;
        var old = pads[i];
        int other = Array.IndexOf(pads, pad);
        if (other >= 0 && other != i)
        {
            pads[other] = old;
            swappedWith = Actions[other].Name;
            StorePad(other);
        }
        pads[i] = pad;
        StorePad(i);
        Prefs.Save();
        Apply();
        return true;
    }

    /// <summary>Every action back to its default key and pad button; the stored rebinds go.</summary>
    public static void ResetToDefaults()
    {
        UseDefaults();
        foreach (var a in Actions)
        {
            Prefs.DeleteKey(StoredPrefix + a.Name);
            Prefs.DeleteKey(StoredPrefix + a.Name + StoredPadSuffix);
        }
        Prefs.Save();
        Apply();
    }

    static void Apply()
    {
        if (World.Current is { } w) w.Input.Bind(Current);
    }

    static void StoreKey(int i) => Prefs.SetString(StoredPrefix + Actions[i].Name, keys[i].ToString());
    static void StorePad(int i) => Prefs.SetString(StoredPrefix + Actions[i].Name + StoredPadSuffix, pads[i].ToString());

    /// <summary>Reads the stored rebinds; one that names no key (or Escape, or a key an earlier action holds) is dropped to the default with a warning.</summary>
    static void Load()
    {
        UseDefaults();
        if (World.Current == null) return;
        for (int i = 0; i < Actions.Count; i++)
        {
            var a = Actions[i];
            var keyPref = StoredPrefix + a.Name;
            if (Prefs.HasKey(keyPref))
            {
                var text = Prefs.GetString(keyPref, "");
                if (TryParseKey(text, out var k) && k != BackKey) keys[i] = k;
                else Log.Warning($"Stored binding {keyPref} = '{text}' names no key that can be bound; {a.Caption} stays on {a.DefaultKey}");
            }
            var padPref = keyPref + StoredPadSuffix;
            if (a.PadRebindable && Prefs.HasKey(padPref))
            {
                var text = Prefs.GetString(padPref, "");
                if (TryParsePad(text, out var p) && p != BackPad) pads[i] = p;
                else Log.Warning($"Stored binding {padPref} = '{text}' names no pad button that can be bound; {a.Caption} stays on {a.DefaultPad}");
            }
        }
        // Two actions on one key: the later one goes back to its default, or to nothing when that is taken too.
        for (int i = 0; i < Actions.Count; i++)
        {
            int first = keys[i] == Key.None ? i : Array.IndexOf(keys, keys[i]);
            if (first < i)
            {
                var d = Actions[i].DefaultKey;
                Log.Warning($"Stored bindings give {keys[i]} to both {Actions[first].Caption} and {Actions[i].Caption}; {Actions[i].Caption} goes back to {d}");
                keys[i] = Array.IndexOf(keys, d) < 0 ? d : Key.None;
            }
            if (pads[i] != PadButton.None)
            {
                int firstPad = Array.IndexOf(pads, pads[i]);
                if (firstPad < i) pads[i] = Array.IndexOf(pads, Actions[i].DefaultPad) < 0 ? Actions[i].DefaultPad : PadButton.None;
            }
        }
    }

    /// <summary>A key by its engine name ("X", "LeftShift", "Alpha1"); numbers and unknown names are refused.</summary>
    public static bool TryParseKey(string text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(text) || int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return false;
        return Enum.TryParse(text.Trim(), ignoreCase: true, out key) && Enum.IsDefined(key) && key is not (Key.None or Key.Count);
    }

    public static bool TryParsePad(string text, out PadButton pad)
    {
        pad = PadButton.None;
        if (string.IsNullOrWhiteSpace(text) || int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return false;
        return Enum.TryParse(text.Trim(), ignoreCase: true, out pad) && Enum.IsDefined(pad) && pad is not (PadButton.None or PadButton.Count);
    }

    /// <summary>How the controls page names a key.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt",
        _ => k.ToString(),
    };

    public static string PadName(RideAction a, PadButton p) => a.PadControlName ?? p switch
    {
        PadButton.None => "—",
        PadButton.LeftBumper => "LB", PadButton.RightBumper => "RB",
        PadButton.LeftStick => "L3", PadButton.RightStick => "R3",
        PadButton.DpadUp => "D-pad up", PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left", PadButton.DpadRight => "D-pad right",
        _ => p.ToString(),
    };
}
