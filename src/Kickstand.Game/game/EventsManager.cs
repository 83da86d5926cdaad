using Kickstand.Engine;

/// <summary>
/// The event bus: components that react subscribe while they are active; components that want something
/// raise. Raiser and listener never see each other, so a scene may lack a listener.
/// </summary>
public static class EventsManager
{
    public static BusCallback<int> UpdateCurrency = new(nameof(UpdateCurrency));
    public static BusCallback<int> WheelieVal = new(nameof(WheelieVal));
    public static BusCallback<GeneralPanels, bool> ActiveGeneralPanels = new(nameof(ActiveGeneralPanels));
    public static BusCallback<Panel> ActivePanel = new(nameof(ActivePanel));
    public static BusCallback<MenuPanels, bool> ActiveDeactivePanel = new(nameof(ActiveDeactivePanel));
    public static BusCallback<string> ShowNotification = new(nameof(ShowNotification));
    public static BusCallback<SFXClips> PlaySFX = new(nameof(PlaySFX));
    public static BusCallback<BGClips, bool> PlayBG = new(nameof(PlayBG));
    public static BusCallback<bool> HandleMenuBikes = new(nameof(HandleMenuBikes));
    public static BusCallback<Tutorial> UpdateTutorial = new(nameof(UpdateTutorial));
    public static BusCallback<bool> HandleBikeSound = new(nameof(HandleBikeSound));
    public static BusCallback ShowRateUs = new(nameof(ShowRateUs));

    static EventsManager() => StaticState.Register(Reset);

    public static IEnumerable<BusCallbackBase> All =>
    [
        UpdateCurrency, WheelieVal, ActiveGeneralPanels, ActivePanel, ActiveDeactivePanel, ShowNotification,
        PlaySFX, PlayBG, HandleMenuBikes, UpdateTutorial, HandleBikeSound, ShowRateUs,
    ];

    /// <summary>Drops every handler (between tests; a new world starts with an empty bus).</summary>
    public static void Reset()
    {
        foreach (var c in All) c.Clear();
    }
}
