/*
 * Checks that clicks given by name or path, and timed script lines, reach buttons in a world
 * without a window. The tests put buttons on a UiTestScene, let their listeners write to a log or
 * counter, step the world at 60 frames a second and compare what was recorded. A click goes
 * straight through the UI system, or through the world's input, where it waits for a Step. The two
 * small behaviours serve the last test, in which a panel opens too late in a frame to be started
 * in it.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.UI;

[Collection("Engine")]
public class ScriptedClickTests
{
    [Fact]
    public void ClickByNameOrPath_ReachesTheMatchingActiveButton()
    {
        using var ui = new UiTestScene();
        var log = new List<string>();
        var menu = UiTestScene.Rect(ui.Canvas, "MenuPanel", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).SceneObject;
        // Added after MenuPanel and covering the same canvas, so its button counts as the topmost
        // of the two named "race".
        var garage = UiTestScene.Rect(ui.Canvas, "GaragePanel", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).SceneObject;
        ui.AddButton("race", new Vector2(600, 300), new Vector2(200, 100), menu).OnClick.AddListener(() => log.Add("menu race"));
        ui.AddButton("race", new Vector2(1300, 300), new Vector2(200, 100), garage).OnClick.AddListener(() => log.Add("garage race"));
        ui.Step();

        Assert.True(ui.Ui.Click("race"));            // both match: the later (topmost) one
        Assert.True(ui.Ui.Click("MenuPanel/race"));  // a path picks the other
        Assert.True(ui.Ui.Click("Canvas/GaragePanel/race"));
        garage.SetActive(false);
        Assert.True(ui.Ui.Click("race"));            // only the active one is left
        Assert.False(ui.Ui.Click("GaragePanel/race"));
        Assert.False(ui.Ui.Click("Panel/race"));     // names match whole, not by suffix
        // The clicks that returned true left one entry each, in order; the two refused ones left
        // none.
        Assert.Equal(["garage race", "menu race", "garage race", "menu race"], log);
    }

    [Fact]
    public void ScriptedInput_ClickAndPointerLines_ReachButtonsHeadless()
    {
        using var ui = new UiTestScene();
        int clicks = 0, pressed = 0;
        var pause = ui.AddButton("pause", new Vector2(1800, 980), new Vector2(120, 120));
        pause.OnClick.AddListener(() => clicks++);
        var brake = ui.AddButton("backward", new Vector2(200, 150), new Vector2(200, 200));
        brake.OnPress.AddListener(() => pressed++);
        // Script positions count down from the top in 1920 by 1080 reference units: the brake's
        // centre is 150 up, so 1080 - 150 = 930. Taken as raw pixels, 930 would lie off this
        // 720-pixel-high screen.
        var script = ScriptedInput.Parse("""
            0.05 click pause
            0.10 pointer down 200 930
            0.30 pointer up 200 930
            """);
        ui.World.InputSource = script;
        bool heldMidway = false;
        // Thirty steps make 0.5 s, past the release at 0.30. After the step with i = 12 about
        // 13/60 = 0.22 s have gone, which is between press and release.
        for (int i = 0; i < 30; i++)
        {
            ui.Step();
            if (i == 12) heldMidway = brake.IsPressed;
        }
        Assert.Equal(1, clicks);
        Assert.Equal(1, pressed);
        Assert.True(heldMidway);
        Assert.False(brake.IsPressed);
    }

    [Fact]
    public void ClickOnADisabledButtonDoesNothing()
    {
        using var ui = new UiTestScene();
        int clicks = 0;
        var b = ui.AddButton("buy", new Vector2(960, 540), new Vector2(200, 100));
        b.OnClick.AddListener(() => clicks++);
        b.Enabled = false;
        ui.Step();
        Assert.False(ui.Ui.Click("buy"));
        b.Enabled = true;
        b.Interactable = false;
        ui.Ui.Click("buy");
        Assert.Equal(0, clicks);
    }

    /// <summary>Wires its button when it starts, as the game's panels do.</summary>
    sealed class WiresOnStart : Behaviour
    {
        public Button? button;
        public readonly List<string> log = new();
        /// <summary>
        /// The button must be assigned before the first Step in which the panel is active, or this
        /// start throws on null.
        /// </summary>
        protected internal override void Started() => button!.OnClick.AddListener(() => log.Add(button.Name));
    }

    /// <summary>Opens the panel in its late tick, after the frame's starts have run.</summary>
    sealed class OpensLate : Behaviour
    {
        public SceneObject? panel;
        /// <summary>
        /// Clearing the field makes this open the panel once; later ticks find null and do nothing.
        /// </summary>
        protected internal override void LateTick() { panel?.SetActive(true); panel = null; }
    }

    [Fact]
    public void AClickInThePanelsFirstFrameFindsItsButtonWired()
    {
        using var ui = new UiTestScene();
        var panel = UiTestScene.Rect(ui.Canvas, "Panel", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).SceneObject;
        var ok = ui.AddButton("ok", new Vector2(960, 540), new Vector2(200, 100), panel);
        var wiring = panel.AddComponent<WiresOnStart>();
        wiring.button = ok;
        // Hidden before the first Step, so the wiring has not started and the button has no
        // listener yet.
        panel.SetActive(false);
        ui.Step();
        ui.Canvas.AddComponent<OpensLate>().panel = panel;
        ui.Step();
        Assert.True(panel.ActiveInHierarchy);
        // The next frame's input: one click on the panel just opened, and one on a second panel the first click opens.
        var second = UiTestScene.Rect(ui.Canvas, "Second", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).SceneObject;
        var next = ui.AddButton("next", new Vector2(960, 300), new Vector2(200, 100), second);
        second.AddComponent<WiresOnStart>().button = next;
        second.SetActive(false);
        ok.OnClick.AddListener(() => second.SetActive(true));
        // Both clicks wait for the same Step. Panel's start has to run before the first is
        // handled, and Second's start between the two, or the logs stay empty.
        ui.World.Input.QueueClick("ok");
        ui.World.Input.QueueClick("next");
        ui.Step();
        Assert.Equal(["ok"], wiring.log);
        Assert.Equal(["next"], second.GetComponent<WiresOnStart>()!.log);
    }
}
