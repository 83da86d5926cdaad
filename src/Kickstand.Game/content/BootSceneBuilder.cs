using System.Numerics;
using Kickstand.Engine;

public static class BootSceneBuilder
{
    public static void Build(Scene scene)
    {
        new SceneObject("SplashHandler").AddComponent<SplashHandler>();
        Overlays.Build();
    }
}

public static class MenuSceneBuilder
{
    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas("MenuCanvas");
        var bg = UiKit.Fill(canvas, "background");
        UiKit.Image(bg, UiKit.Ink);
        var glow = UiKit.Rect(canvas, "glow", new Vector2(0, 0), new Vector2(1, 0.45f), Vector2.Zero, Vector2.Zero);
        UiKit.Image(glow, new Color(1f, 0.48f, 0.1f, 0.10f));
        var title = UiKit.Rect(canvas, "title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(1500, 220));
        UiKit.Label(title, "text", "KICKSTAND", 170, UiKit.TextLight);
        var sub = UiKit.Rect(canvas, "subtitle", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -390), new Vector2(1400, 70));
        UiKit.Label(sub, "text", "MOTOCROSS STUNTS", 46, UiKit.Accent);
        var panel = canvas.AddComponent<QuickRidePanel>();
        panel.race = UiKit.Button(canvas, "race", new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(560, 140), "RIDE", Icon.Play, fontSize: 60);
        UiKit.Wallet(canvas);
        Overlays.Build();
    }
}

/// <summary>The menu's ride button until the full menu lands: straight into a ride on the chosen map.</summary>
public class QuickRidePanel : UIPanel
{
    public Button? race;

    protected override void OnStart()
    {
        base.OnStart();
        race?.OnClick.AddListener(() =>
        {
            EventsManager.PlaySFX.Raise(SFXClips.Click);
            ChangeScene(2);
        });
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Loading, false);
    }
}

/// <summary>The general overlays each scene has: loading, ad loading, settings, privacy, and the toast.</summary>
public static class Overlays
{
    public static GeneralScript Build(bool loadingVisible = false)
    {
        var root = UiKit.Canvas("GeneralCanvas", sortOrder: 100);
        var general = root.AddComponent<GeneralScript>();
        general.panels[(int)GeneralPanels.Loading] = BuildLoading(root, loadingVisible);
        general.panels[(int)GeneralPanels.AdLoading] = BuildAdLoading(root);
        general.panels[(int)GeneralPanels.Setting] = Placeholder(root, "Setting");
        general.panels[(int)GeneralPanels.Privacy] = Placeholder(root, "Privacy");
        general.showNotification = BuildToast(root);
        return general;
    }

    static SceneObject BuildLoading(SceneObject canvas, bool visible)
    {
        var panel = UiKit.Fill(canvas, "Loading");
        UiKit.Image(panel, UiKit.Ink, raycast: true);
        var band = UiKit.Rect(panel, "band", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 60), new Vector2(0, 420));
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
        UiKit.RoundedPanel(box, UiKit.Panel);
        UiKit.Label(box, "text", "Loading ad…", 48, UiKit.TextLight);
        panel.SetActive(false);
        return panel;
    }

    static SceneObject Placeholder(SceneObject canvas, string name)
    {
        var panel = UiKit.Fill(canvas, name);
        panel.SetActive(false);
        return panel;
    }

    static SceneObject BuildToast(SceneObject canvas)
    {
        var toast = UiKit.Rect(canvas, "showNotification", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1100, 110));
        var text = UiKit.Fill(toast, "text");
        var label = text.AddComponent<Label>();
        label.FontSize = 40;
        label.Color = UiKit.TextLight;
        UiKit.RoundedPanel(toast, UiKit.Panel, 40, raycast: false);
        toast.AddComponent<AutoDisable>().duration = 2.5f;
        toast.SetActive(false);
        return toast;
    }
}

/// <summary>Turns its object steadily (the loading spinner); runs on real time so it spins while paused.</summary>
public class Spinner : Behaviour
{
    public float degreesPerSecond = 300f;
    protected override void FrameTick() =>
        Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, -degreesPerSecond * MathX.Deg2Rad * Time.UnscaledDeltaTime);
}
