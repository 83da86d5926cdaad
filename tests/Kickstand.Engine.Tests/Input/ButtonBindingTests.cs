/*
 * Tests named buttons, consumed keys, the host's window keys and scripted pad input on a headless
 * host. Key and pad states are set between steps, and the next Step turns them into held, down and
 * up results for that frame. The order is therefore set, step, assert, and a press or release
 * needs a step of its own to be seen.
 */
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.InputTests;

[Collection("Engine")]
public class ButtonBindingTests
{
    /// <summary>
    /// S serves both the Vertical axis and the brake button, which lets the consume test show that
    /// a taken key is hidden from buttons but not from axes.
    /// </summary>
    static readonly InputBindings Bindings = new([new AxisBinding("Vertical", Negative: Key.S)], Buttons:
    [
        new ButtonBinding("wheelie", Key.LeftShift, Pad: PadButton.A),
        new ButtonBinding("brake", Key.S, AltKey: Key.Down),
    ]);

    [Fact]
    public void ANamedButtonIsHeldByItsKeyItsSecondKeyOrItsPadButton()
    {
        using var host = new HeadlessHost(new WorldOptions { PersistPreferences = false });
        var input = host.World.Input;
        input.Bind(Bindings);
        input.SetPadButton(PadButton.A, true);
        host.Step(1 / 60f);
        Assert.True(input.GetButtonDown("wheelie"));
        input.SetKey(Key.LeftShift, true);
        host.Step(1 / 60f);
        Assert.True(input.GetButton("wheelie"));
        Assert.False(input.GetButtonDown("wheelie")); // still held by the pad: no second press
        input.SetPadButton(PadButton.A, false);
        input.SetKey(Key.LeftShift, false);
        host.Step(1 / 60f);
        // The button goes up only now that both the pad button and the key are released, as it
        // counts as held while either is down.
        Assert.True(input.GetButtonUp("wheelie"));

        input.SetKey(Key.Down, true);
        host.Step(1 / 60f);
        Assert.True(input.GetButtonDown("brake"));
        Assert.False(input.GetButton("nothing"));

        // Binding again moves the button to its new key from the next frame.
        input.Bind(new InputBindings([], Buttons: [new ButtonBinding("wheelie", Key.X)]));
        // The new bindings replace the old set, so LeftShift no longer drives the button even
        // though it is down.
        input.SetKey(Key.LeftShift, true);
        host.Step(1 / 60f);
        Assert.False(input.GetButton("wheelie"));
        input.SetKey(Key.X, true);
        host.Step(1 / 60f);
        Assert.True(input.GetButton("wheelie"));
    }

    [Fact]
    public void AConsumedKeyStaysHiddenUntilItHasBeenLetGo()
    {
        using var host = new HeadlessHost(new WorldOptions { PersistPreferences = false });
        var input = host.World.Input;
        input.Bind(Bindings);
        input.SetKey(Key.S, true);
        host.Step(1 / 60f);
        Assert.Equal(Key.S, input.FirstKeyDown());
        // Takes effect within the current frame, so code that asks later in the same frame no
        // longer sees the press.
        input.Consume(Key.S);
        Assert.False(input.GetKeyDown(Key.S));
        Assert.False(input.GetButton("brake"));
        host.Step(1 / 60f);
        Assert.False(input.GetKey(Key.S));
        Assert.Equal(-1f, input.GetAxisRaw("Vertical")); // the axes still follow the key
        input.SetKey(Key.S, false);
        host.Step(1 / 60f);
        Assert.False(input.GetKeyUp(Key.S));           // the release of a taken press is hidden too
        Assert.False(input.GetButtonUp("brake"));
        input.SetKey(Key.S, true);
        host.Step(1 / 60f);
        Assert.True(input.GetKeyDown(Key.S));          // a new press is seen again
    }

    [Fact]
    public void TheHostsWindowKeysFollowTheBindingsOrTheirOwnKeys()
    {
        using var host = new HeadlessHost(new WorldOptions { PersistPreferences = false });
        var w = host.World;
        // Taps a key for one frame and returns what the host button reported. The second step
        // processes the release, so the next call starts with the key up and gets a fresh press.
        bool Pressed(Key k)
        {
            w.Input.SetKey(k, true);
            host.Step(1 / 60f);
            bool p = HostButtons.Pressed(w, HostButtons.Fullscreen, HostButtons.FullscreenKey);
            w.Input.SetKey(k, false);
            host.Step(1 / 60f);
            return p;
        }
        Assert.True(Pressed(Key.F11));                  // nothing bound: the host's own key
        w.Input.Bind(new InputBindings([], Buttons: [new ButtonBinding(HostButtons.Fullscreen, Key.F5)]));
        // A binding replaces the host's own key instead of adding to it, so F11 stops working once
        // F5 is bound.
        Assert.False(Pressed(Key.F11));
        Assert.True(Pressed(Key.F5));
        w.GetSystem<UiSystem>().CapturingKeys = true;   // a screen waits for a key to bind
        // While the UI captures keys the host must ignore its button, or choosing F5 for a binding
        // would also toggle the window.
        Assert.False(Pressed(Key.F5));
    }

    [Fact]
    public void ScriptedPadEventsParseAndPlay()
    {
        // Button names are matched without regard to case, as the second line's "dpadup" shows. A
        // number in place of a name, or an action like "press", makes the parser throw.
        var script = ScriptedInput.Parse("0.0 pad down DpadUp\n0.1 pad up dpadup\n");
        Assert.Equal(new ScriptedInput.PadEvent(0, PadButton.DpadUp, true), script.Events[0]);
        Assert.Throws<InputScriptException>(() => ScriptedInput.Parse("0 pad down 3"));
        Assert.Throws<InputScriptException>(() => ScriptedInput.Parse("0 pad press A"));
        using var host = new HeadlessHost(new WorldOptions { PersistPreferences = false });
        host.World.InputSource = script;
        // The event at time 0 plays in the first step. The release is due at 0.1 s, well after
        // this 1/60 s frame, so the press is still visible.
        host.Step(1 / 60f);
        Assert.True(host.World.Input.GetPadButtonDown(PadButton.DpadUp));
    }
}
