using System.Numerics;
using Kickstand.Engine;

/// <summary>The general overlays each scene has: loading, ad loading, settings, privacy, and the toast.</summary>
public static class Overlays
{
    public static GeneralScript Build(bool loadingVisible = false)
    {
        var root = UiKit.Canvas("GeneralCanvas", sortOrder: 100);
        var general = root.AddComponent<GeneralScript>();
        general.panels[(int)GeneralPanels.Loading] = BuildLoading(root, loadingVisible);
        general.panels[(int)GeneralPanels.AdLoading] = BuildAdLoading(root);
        general.panels[(int)GeneralPanels.Setting] = SettingsOverlay.Build(root).SceneObject;
        general.panels[(int)GeneralPanels.Privacy] = BuildPrivacy(root);
        general.showNotification = BuildToast(root);
        return general;
    }

    static SceneObject BuildLoading(SceneObject canvas, bool visible)
    {
        var panel = UiKit.Fill(canvas, "Loading");
        UiKit.Image(panel, UiKit.Ink, raycast: true);
        // While it is up the keys are its own, with nothing to press: an Escape meant for the panel
        // beneath would close it and drop the scene change it is loading for.
        panel.AddComponent<FocusScope>();
        // Deep enough to hold the spinner as well as the title, so its edge does not cut through the ring.
        var band = UiKit.Rect(panel, "band", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 40), new Vector2(0, 460));
        UiKit.Image(band, new Color(1f, 0.48f, 0.1f, 0.08f));
        var title = UiKit.Rect(panel, "title", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(1400, 200));
        UiKit.Label(title, "text", "KICKSTAND", 150, UiKit.TextLight);
        var sub = UiKit.Rect(panel, "subtitle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(1400, 70));
        UiKit.Label(sub, "text", "MOTOCROSS STUNTS", 44, UiKit.Accent);
        var spinner = UiKit.Rect(panel, "spinner", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(90, 90));
        var ring = UiKit.Image(spinner, UiKit.Accent, Sprites.Ring());
        ring.Type = ImageType.Filled;
        ring.FillAmount = 0.7f;
        spinner.AddComponent<Spinner>();
        var tip = UiKit.Rect(panel, "tip", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(1500, 110));
        var tipLabel = UiKit.Label(tip, "text", "", 38, UiKit.TextDim);
        tipLabel.Wrap = true;
        var tips = panel.AddComponent<LoadingScreenText>();
        tips.tips = LoadingScreenText.RidingTips;
        tips.tipText = tipLabel;
        panel.SetActive(visible);
        return panel;
    }

    static SceneObject BuildAdLoading(SceneObject canvas)
    {
        var panel = UiKit.Fill(canvas, "AdLoading");
        UiKit.Image(panel, new Color(0, 0, 0, 0.6f), raycast: true);
        var box = UiKit.Rect(panel, "box", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(620, 180));
        // Opaque: it often comes up over the loading screen, whose subtitle would read through it.
        UiKit.RoundedPanel(box, UiKit.Panel.WithAlpha(1f));
        UiKit.Label(box, "text", "Loading ad…", 48, UiKit.TextLight);
        panel.SetActive(false);
        return panel;
    }

    static SceneObject BuildPrivacy(SceneObject canvas)
    {
        var panel = UiKit.Fill(canvas, "Privacy");
        UiKit.Image(panel, new Color(0, 0, 0, 0.62f), raycast: true);
        var card = UiKit.Rect(panel, "card", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1160, 680));
        UiKit.RoundedPanel(card, UiKit.Panel, 40);
        var title = UiKit.Rect(card, "title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -85), new Vector2(1000, 100));
        UiKit.Label(title, "text", "YOUR PRIVACY", 72, UiKit.TextLight);
        var body = UiKit.Rect(card, "body", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -275), new Vector2(980, 250));
        var text = UiKit.Label(body, "text",
            "Kickstand keeps your progress and settings on this computer. Its test ads and its analytics stand-in "
            + "only write log files in your data folder. Read the policy to see what a published build would collect.",
            38, UiKit.TextDim);
        text.Wrap = true;
        var privacy = panel.AddComponent<PrivacyPolicy>();
        privacy.accept = UiKit.Button(card, "accept", new Vector2(0.5f, 0), new Vector2(-250, 150), new Vector2(420, 110), "ACCEPT", Icon.Check);
        privacy.reject = UiKit.Button(card, "reject", new Vector2(0.5f, 0), new Vector2(250, 150), new Vector2(420, 110), "NO THANKS", color: UiKit.Soft);
        privacy.read = UiKit.Button(card, "read", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(420, 70), "Read the privacy policy",
            color: new Color(0, 0, 0, 0), fontSize: 34);
        var scope = panel.AddComponent<FocusScope>();
        scope.BackButton = privacy.reject;
        scope.FirstSelected = privacy.accept;
        panel.SetActive(false);
        return panel;
    }

    static SceneObject BuildToast(SceneObject canvas)
    {
        // Narrow enough to pass between the ride's top corners in a 4:3 window; the menu's screens have their own spots.
        var toast = UiKit.Rect(canvas, "showNotification", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(860, 110));
        var text = UiKit.Fill(toast, "text", 24f);
        var label = text.AddComponent<Label>();
        label.FontSize = 40;
        label.Color = UiKit.TextLight;
        // A screen's own spot may be narrower than a long message.
        label.Wrap = true;
        UiKit.RoundedPanel(toast, UiKit.Panel, 40, raycast: false);
        toast.AddComponent<AutoDisable>().duration = 2.5f;
        toast.SetActive(false);
        return toast;
    }
}
