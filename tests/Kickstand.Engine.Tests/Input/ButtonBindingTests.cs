using Kickstand.Engine;

namespace Kickstand.Engine.Tests.InputTests;

[Collection("Engine")]
public class ButtonBindingTests
{
    static readonly InputBindings Bindings = new([], Buttons:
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
        Assert.True(input.GetButtonUp("wheelie"));

        input.SetKey(Key.Down, true);
        host.Step(1 / 60f);
        Assert.True(input.GetButtonDown("brake"));
        Assert.False(input.GetButton("nothing"));

        // Binding again moves the button to its new key from the next frame.
        input.Bind(new InputBindings([], Buttons: [new ButtonBinding("wheelie", Key.X)]));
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
        input.Consume(Key.S);
        Assert.False(input.GetKeyDown(Key.S));
        Assert.False(input.GetButton("brake"));
        host.Step(1 / 60f);
        Assert.False(input.GetKey(Key.S));
        input.SetKey(Key.S, false);
        host.Step(1 / 60f);
        Assert.False(input.GetKeyUp(Key.S));           // the release of a taken press is hidden too
        Assert.False(input.GetButtonUp("brake"));
        input.SetKey(Key.S, true);
        host.Step(1 / 60f);
        Assert.True(input.GetKeyDown(Key.S));          // a new press is seen again
        Assert.Equal(-1f, input.GetAxisRaw("nothing") - 1f); // axes were never affected (none bound here)
    }

    [Fact]
    public void ScriptedPadEventsParseAndPlay()
    {
        var script = ScriptedInput.Parse("0.0 pad down DpadUp\n0.1 pad up dpadup\n");
        Assert.Equal(new ScriptedInput.PadEvent(0, PadButton.DpadUp, true), script.Events[0]);
        Assert.Throws<InputScriptException>(() => ScriptedInput.Parse("0 pad down 3"));
        Assert.Throws<InputScriptException>(() => ScriptedInput.Parse("0 pad press A"));
        using var host = new HeadlessHost(new WorldOptions { PersistPreferences = false });
        host.World.InputSource = script;
        host.Step(1 / 60f);
        Assert.True(host.World.Input.GetPadButtonDown(PadButton.DpadUp));
    }
}
