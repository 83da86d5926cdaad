/*
 * Builds the settings overlay as a hidden panel with a dimmed backdrop and one card that holds two
 * tabs and two pages. Build creates the Setting component first and passes it to the page
 * builders, which store their widgets in its fields. The settings page is built here and the key
 * bindings page comes from ControlsPageBuilder. Focus is set up last, because it needs widgets
 * that the earlier steps created.
 */
using System.Numerics;
using Kickstand.Engine;

/// <summary>The settings overlay: a page of volumes, vibration and control scheme, and a page of key bindings.</summary>
public static class SettingsOverlay
{
    /// <summary>
    /// Anchor points as fractions of the parent, with y = 1 at its top edge.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f), Top = new(0.5f, 1), TopLeft = new(0, 1), TopRight = new(1, 1);
    static readonly Color Track = new(1f, 1f, 1f, 0.14f);

    public static Setting Build(SceneObject canvas)
    {
        var panel = UiKit.Fill(canvas, "Setting");
        // Covers the whole canvas and takes the pointer, so clicks beside the card do not reach
        // what lies beneath.
        UiKit.Image(panel, new Color(0, 0, 0, 0.62f), raycast: true);
        var card = UiKit.Rect(panel, "card", Centre, Centre, Vector2.Zero, new Vector2(1600, 960));
        UiKit.RoundedPanel(card, UiKit.Panel, 40);
        card.AddComponent<FitToCanvas>();
        var setting = panel.AddComponent<Setting>();

        setting.settingsTab = UiKit.Button(card, "settingsTab", Top, new Vector2(-170, -85), new Vector2(320, 96), "SETTINGS", fontSize: 38);
        setting.controlsTab = UiKit.Button(card, "controlsTab", Top, new Vector2(170, -85), new Vector2(320, 96), "CONTROLS", color: UiKit.Soft, fontSize: 38);
        // Top left: the top-right corner is the MREC's while this overlay is up.
        setting.back = UiKit.Button(card, "back", TopLeft, new Vector2(85, -85), new Vector2(100, 100), icon: Icon.Close, color: UiKit.Soft, radius: 50);

        // Must run before the focus scope is filled, since it assigns the musicSlider that becomes
        // the first selection.
        setting.settingsPage = BuildSettingsPage(card, setting);
        var controls = ControlsPageBuilder.Build(card, setting);
        setting.controlsPage = controls.SceneObject;

        var scope = panel.AddComponent<FocusScope>();
        scope.BackButton = setting.back;
        scope.FirstSelected = setting.musicSlider;
        panel.SetActive(false);
        return setting;
    }

    /// <summary>
    /// The page is 180 shorter than the card and shifted down by 90, so it ends at the card's
    /// bottom and leaves the top 180 units to the tabs and the close button.
    /// </summary>
    static SceneObject BuildSettingsPage(SceneObject card, Setting setting)
    {
        var page = UiKit.Rect(card, "settingsPage", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, -90), new Vector2(0, -180));

        // Makes a row with an icon and a caption and returns it, so the caller can add the
        // control. Rows are 130 high and placed 150 apart. Controls are anchored at 0.3 of the
        // 1300 width, so their x counts from 390: the vibration button at 150 is centred at 540.
        SceneObject Row(string name, string caption, Icon icon, float y)
        {
            var row = UiKit.Rect(page, name, Top, Top, new Vector2(0, y), new Vector2(1300, 130));
            var ic = UiKit.Rect(row, "icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(64, 64));
            UiKit.Image(ic, UiKit.Accent, Sprites.ForIcon(icon));
            var cap = UiKit.Rect(row, "caption", new Vector2(0, 0), new Vector2(0.3f, 1), new Vector2(100, 0), new Vector2(-100, 0));
            UiKit.Label(cap, "text", caption, 46, UiKit.TextLight, TextAlignment.MiddleLeft);
            return row;
        }

        var music = Row("music", "Music", Icon.Music, -110);
        setting.musicSlider = VolumeSlider(music, "musicSlider");
        var sfx = Row("sfx", "Effects", Icon.Sound, -260);
        setting.sfxSlider = VolumeSlider(sfx, "sfxSlider");

        var vib = Row("haptic", "Vibration", Icon.Vibration, -410);
        setting.vibration = UiKit.Button(vib, "vibration", new Vector2(0.3f, 0.5f), new Vector2(150, 0), new Vector2(260, 96), color: UiKit.Accent);
        setting.vibrationText = UiKit.Label(setting.vibration.SceneObject, "vibrationText", "ON", 44, UiKit.TextLight);
        // The outline is index 0 and the filled shape index 1. The ghost toggle below takes the
        // same sprites, so a change of order affects both switches.
        setting.vibrationSprites = [Sprites.RoundedOutline(26f, 4f), Sprites.RoundedRect(26f)];
        // the ghost of the best ride, on the vibration row's right
        var ghostCap = UiKit.Rect(vib, "ghostCaption", new Vector2(0.3f, 0.5f), new Vector2(0.3f, 0.5f), new Vector2(520, 0), new Vector2(220, 96));
        UiKit.Label(ghostCap, "text", "Ghost", 46, UiKit.TextLight, TextAlignment.MiddleRight);
        // The object takes its name from GhostRider.Pref, so changing that constant renames the
        // button too. Centred at 390 + 780 = 1170 and 260 wide, it ends flush with the row's right
        // edge at 1300.
        var ghost = UiKit.Button(vib, GhostRider.Pref, new Vector2(0.3f, 0.5f), new Vector2(780, 0), new Vector2(260, 96), color: UiKit.Accent);
        var ghostToggle = ghost.SceneObject.AddComponent<GhostSettingToggle>();
        ghostToggle.button = ghost;
        ghostToggle.text = UiKit.Label(ghost.SceneObject, "ghostText", "ON", 44, UiKit.TextLight);
        ghostToggle.sprites = setting.vibrationSprites;

        var ctl = Row("control", "Steering", Icon.ArrowRight, -560);
        // The position in the array is what tells the schemes apart here: buttons at 0, tilt at 1.
        // Keep that order when adding or moving an entry.
        setting.controls =
        [
            UiKit.Button(ctl, "buttons", new Vector2(0.3f, 0.5f), new Vector2(190, 0), new Vector2(340, 96), "BUTTONS", fontSize: 38),
            UiKit.Button(ctl, "tilt", new Vector2(0.3f, 0.5f), new Vector2(560, 0), new Vector2(340, 96), "TILT (Q / E)", fontSize: 38),
        ];
        setting.controlSprites = [Sprites.RoundedOutline(26f, 4f), Sprites.RoundedRect(26f)];

        var note = UiKit.Rect(page, "note", Top, Top, new Vector2(0, -680), new Vector2(1300, 60));
        UiKit.Label(note, "text", "Tilt steers with Q and E or the right stick; the on-screen arrows go away.", 32, UiKit.TextDim);
        return page;
    }

    /// <summary>A slider from 0 (silent) to 1 (full volume): a track, its fill and a round handle.</summary>
    static Slider VolumeSlider(SceneObject row, string name)
    {
        var o = UiKit.Rect(row, name, new Vector2(0.3f, 0.5f), new Vector2(0.3f, 0.5f), new Vector2(480, 0), new Vector2(820, 80));
        // Fully transparent, but it takes the pointer: the slider can be grabbed over its full 80
        // units of height although the track is only 16 high.
        UiKit.Image(o, new Color(0, 0, 0, 0), raycast: true);
        var track = UiKit.Rect(o, "track", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-40, 16));
        UiKit.Image(track, Track, Sprites.RoundedRect(8f), sliced: true, raycast: true);
        var fill = UiKit.Fill(track, "fill");
        UiKit.Image(fill, UiKit.Accent, Sprites.RoundedRect(8f), sliced: true);
        // Inset by the same 40 units as the track, so the handle's area and the track span the
        // same 780 units and the handle lines up with the end of the fill.
        var handleArea = UiKit.Rect(o, "handleArea", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-40, 56));
        // The height follows the 56-unit area. The width is 56 more than the span between the
        // horizontal anchors, so the circle is round when both anchors share one x.
        var handle = UiKit.Rect(handleArea, "handle", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(56, 0));
        UiKit.Image(handle, UiKit.TextLight, Sprites.Circle, raycast: true);
        var slider = o.AddComponent<Slider>();
        slider.TargetGraphic = handle.GetComponent<Image>();
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.HandleRect = handle.GetComponent<RectTransform>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        return slider;
    }
}
