using System.Numerics;
using Kickstand.Engine;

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
        var setting = UiKit.Button(canvas, "setting", new Vector2(0, 1), new Vector2(90, -80), new Vector2(120, 120), icon: Icon.Settings, color: UiKit.Panel);
        setting.OnClick.AddListener(() =>
        {
            EventsManager.PlaySFX.Raise(SFXClips.Back);
            MyAdsScript.ShowMRecAD(AdPlacements.sting_exit_mrec);
            EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Setting, true);
        });
        UiKit.Wallet(canvas);
        Overlays.Build();
        GameSounds.BuildSoundHandler();
    }
}
