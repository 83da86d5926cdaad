/*
 * Replays timed input events into an InputState, so a run can be driven without devices. Parse
 * turns script text into typed events, or a caller supplies them directly; the constructor sorts
 * them by time, and Poll hands over those that have come due. The list and the index of the next
 * event are the only playing state, and Add may extend the list between polls. Keys, buttons and
 * the pointer's press set wanted states that show up to readers once InputState.Latch has run,
 * while pointer position and tilt are written directly.
 */
using System.Globalization;
using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// Plays input from a script, one event a line, times in unscaled seconds since launch:
/// "&lt;s&gt; key down|up &lt;Key&gt;", "&lt;s&gt; axis &lt;name&gt; &lt;value&gt;", "&lt;s&gt; click &lt;name or path&gt;",
/// "&lt;s&gt; pointer down|up|move &lt;x&gt; &lt;y&gt;" (reference pixels, 1920×1080), "&lt;s&gt; tilt &lt;x&gt;",
/// "&lt;s&gt; pad down|up &lt;PadButton&gt;", "&lt;s&gt; app pause|resume" (the app goes to the background and
/// comes back); '#' starts a comment.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;

    public abstract record Event(double Time);
    public sealed record KeyEvent(double Time, Key Key, bool Down) : Event(Time);
    public sealed record AxisEvent(double Time, string Axis, float Value) : Event(Time);
    public sealed record ClickEvent(double Time, string Target) : Event(Time);
    /// <summary>
    /// Holds unscaled reference pixels, because the screen size is applied only when the event
    /// plays; Poll acts on "down" and "up", and any other action just moves the pointer.
    /// </summary>
    public sealed record PointerEvent(double Time, string Action, Vector2 Reference) : Event(Time);
    public sealed record TiltEvent(double Time, float X) : Event(Time);
    public sealed record PadEvent(double Time, PadButton Button, bool Down) : Event(Time);
    public sealed record AppEvent(double Time, bool Paused) : Event(Time);

    /// <summary>
    /// Kept sorted by time: entries before the next index have played, those from it onwards are
    /// pending. Poll stops at the first event that isn't due, so an unsorted entry would hold back
    /// the ones behind it.
    /// </summary>
    readonly List<Event> events;
    int next;

    public ScriptedInput(IEnumerable<Event> events)
    {
        // OrderBy is stable, so events with equal times play in the order they were given.
        this.events = events.OrderBy(e => e.Time).ToList();
    }

    public IReadOnlyList<Event> Events => events;
    /// <summary>
    /// True once the last event has been handed over, and from the start for an empty script; a
    /// later Add makes it false again.
    /// </summary>
    public bool Finished => next >= events.Count;

    /// <summary>Adds events at run time (tests script as they go).</summary>
    public void Add(Event e)
    {
        // Searches back from the end but not past the next index, so a late event isn't placed
        // among those already played and goes out on the next Poll. Ties go behind existing
        // events: with 1, 2 and 5 pending, a new 2 lands between 2 and 5.
        int i = events.Count;
        while (i > next && events[i - 1].Time > e.Time) i--;
        events.Insert(i, e);
    }

    public static ScriptedInput Parse(string text)
    {
        var list = new List<Event>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            // The cut comes before the trim, so a line holding only a comment becomes empty and is
            // skipped, yet still counts towards the reported line number. A click target can't
            // contain '#'.
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            list.Add(ParseLine(line, i + 1));
        }
        return new ScriptedInput(list);
    }

    public static ScriptedInput Load(string path) => Parse(File.ReadAllText(path));

    static Event ParseLine(string line, int n)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new InputScriptException(n, $"expected '<seconds> <event> ...', got '{line}'");
        // The invariant culture keeps "0.5" readable under any system locale. NaN passes the t < 0
        // test, so the finite check is what rejects it.
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !double.IsFinite(t))
            throw new InputScriptException(n, $"'{parts[0]}' is not a time in seconds");
        switch (parts[1])
        {
            case "key":
                if (parts.Length != 4 || (parts[2] != "down" && parts[2] != "up"))
                    throw new InputScriptException(n, "expected '<s> key down|up <Key>'");
                if (!TryParseKey(parts[3], out var key))
                    throw new InputScriptException(n, $"unknown key '{parts[3]}'");
                return new KeyEvent(t, key, parts[2] == "down");
            case "pad":
                if (parts.Length != 4 || (parts[2] != "down" && parts[2] != "up"))
                    throw new InputScriptException(n, "expected '<s> pad down|up <PadButton>'");
                // Enum.TryParse also accepts numbers, so the int check refuses "3" as a button
                // name; None and Count are not real buttons.
                if (!Enum.TryParse<PadButton>(parts[3], ignoreCase: true, out var pad) || pad is PadButton.None or PadButton.Count || int.TryParse(parts[3], out _))
                    throw new InputScriptException(n, $"unknown pad button '{parts[3]}'");
                return new PadEvent(t, pad, parts[2] == "down");
            case "axis":
                if (parts.Length != 4) throw new InputScriptException(n, "expected '<s> axis <name> <value>' (use Mouse_X for names with spaces)");
                // Arguments split on whitespace, so underscores stand for spaces: "Mouse_X"
                // becomes "Mouse X", which must match the axis name in exact case.
                return new AxisEvent(t, parts[2].Replace('_', ' '), ParseFloat(parts[3], n));
            case "click":
                if (parts.Length < 3) throw new InputScriptException(n, "expected '<s> click <name or path>'");
                // Joining the remaining words allows names with spaces, though a run of spaces
                // inside a name shrinks to one.
                return new ClickEvent(t, string.Join(' ', parts.Skip(2)));
            case "pointer":
                if (parts.Length != 5 || (parts[2] != "down" && parts[2] != "up" && parts[2] != "move"))
                    throw new InputScriptException(n, "expected '<s> pointer down|up|move <x> <y>'");
                return new PointerEvent(t, parts[2], new Vector2(ParseFloat(parts[3], n), ParseFloat(parts[4], n)));
            case "tilt":
                if (parts.Length != 3) throw new InputScriptException(n, "expected '<s> tilt <x>'");
                return new TiltEvent(t, ParseFloat(parts[2], n));
            case "app":
                if (parts.Length != 3 || (parts[2] != "pause" && parts[2] != "resume"))
                    throw new InputScriptException(n, "expected '<s> app pause|resume'");
                return new AppEvent(t, parts[2] == "pause");
            default:
                throw new InputScriptException(n, $"unknown event '{parts[1]}'");
        }
    }

    public static bool TryParseKey(string name, out Key key)
    {
        // Without the prefix Enum.TryParse would take "7" as the enum's numeric value; "Alpha7"
        // selects the digit key by name.
        if (name.Length == 1 && char.IsDigit(name[0])) name = "Alpha" + name;
        var aliases = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["LeftArrow"] = "Left", ["RightArrow"] = "Right", ["UpArrow"] = "Up", ["DownArrow"] = "Down",
            ["Shift"] = "LeftShift", ["Return"] = "Enter", ["Esc"] = "Escape", ["Ctrl"] = "LeftControl",
        };
        if (aliases.TryGetValue(name, out var alias)) name = alias;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && key != Key.Count;
    }

    static float ParseFloat(string s, int n)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new InputScriptException(n, $"'{s}' is not a number");
        return v;
    }

    public void Poll(InputState input, TimeState time)
    {
        // The small tolerance absorbs rounding in the clock: if summed frame times reach
        // 0.9999999999, an event at 1 still plays in that frame and not the next.
        var now = time.UnscaledNowPrecise + 1e-9;
        // Plays everything due, so a long frame catches up in one call. For the same key the last
        // write wins, so a press and its release need a frame between them for readers to see the
        // press.
        while (next < events.Count && events[next].Time <= now)
        {
            var e = events[next++];
            switch (e)
            {
                case KeyEvent k: input.SetKey(k.Key, k.Down); break;
                case PadEvent pe: input.SetPadButton(pe.Button, pe.Down); break;
                case AxisEvent a: input.SetAxisFeed(a.Axis, a.Value); break;
                case ClickEvent c: input.QueueClick(c.Target); break;
                case AppEvent app: input.QueueAppPause(app.Paused); break;
                // Only x is scripted; y and z keep their current reading.
                case TiltEvent tilt: input.Acceleration = new Vector3(tilt.X, input.Acceleration.Y, input.Acceleration.Z); break;
                case PointerEvent p:
                    // Scales to the screen size at the time of playing: x 960 on a 1280-wide
                    // screen gives 960 * 1280 / 1920 = 640.
                    var screen = new Vector2(p.Reference.X * Screen.Width / ReferenceWidth, p.Reference.Y * Screen.Height / ReferenceHeight);
                    input.PointerPosition = screen;
                    if (p.Action == "down") input.SetPointer(true);
                    else if (p.Action == "up") input.SetPointer(false);
                    break;
            }
        }
    }
}
