using Kickstand.Engine;

/// <summary>
/// The settings overlay, over the menu or the ride: music and effects volume, vibration, the touch
/// control scheme, and on its second page the keys and pad buttons of the ride (<see cref="ControlsPage"/>).
/// </summary>
public class Setting : Behaviour
{
    public const string MusicPref = GameAudioGroups.MusicVolume;
    public const string SFXPref = GameAudioGroups.SfxVolume;

    public AudioMixer? audioMixer;
    public Button? vibration;
    public Button? back;
    public Button?[] controls = [];
    public Sprite?[] controlSprites = new Sprite?[2];
    public Sprite?[] vibrationSprites = new Sprite?[2];
    public Label? vibrationText;
    public Slider? musicSlider;
    public Slider? sfxSlider;

    // The two pages and the tabs that switch them.
    public SceneObject? settingsPage;
    public SceneObject? controlsPage;
    public Button? settingsTab;
    public Button? controlsTab;

    protected override void Started()
    {
        audioMixer ??= World.Current?.GetSystem<AudioSystem>().Mixer;
        vibration?.OnClick.AddListener(HandleVibration);
        back?.OnClick.AddListener(BackButtonPressed);
        musicSlider?.OnValueChanged.AddListener(SetMusicMixer);
        sfxSlider?.OnValueChanged.AddListener(SetSFXMixer);
        for (int j = 0; j < controls.Length; j++)
        {
            int index = j;
            controls[j]?.OnClick.AddListener(() => SelectControl(index));
        }
        settingsTab?.OnClick.AddListener(() => { EventsManager.PlaySFX.Raise(SFXClips.Click); ShowPage(controls: false); });
        controlsTab?.OnClick.AddListener(() => { EventsManager.PlaySFX.Raise(SFXClips.Click); ShowPage(controls: true); });
        Init();
        HandleControl(StoredControl(controls.Length));
    }

    // Each opening starts on the first page.
    protected override void Activated() => ShowPage(controls: false);

    public void ShowPage(bool controls)
    {
        settingsPage?.SetActive(!controls);
        controlsPage?.SetActive(controls);
        if (settingsTab?.TargetGraphic is Image a) a.Color = controls ? UiKit.Soft : UiKit.Accent;
        if (controlsTab?.TargetGraphic is Image b) b.Color = controls ? UiKit.Accent : UiKit.Soft;
    }

    /// <summary>
    /// The sliders show the stored volumes and the mixer gets them. A slider notifies only when its value
    /// changes, so the mixer is set here directly: a stored 0 on a slider already at 0 still mutes.
    /// </summary>
    public void Init()
    {
        float music = GameAudioGroups.StoredVolume(GamePrefs.MUSIC_KEY, GameAudioGroups.DefaultMusic);
        float sfx = GameAudioGroups.StoredVolume(GamePrefs.SFX_KEY, GameAudioGroups.DefaultSfx);
        musicSlider?.SetValueWithoutNotify(music);
        sfxSlider?.SetValueWithoutNotify(sfx);
        if (audioMixer != null)
        {
            GameAudioGroups.SetVolume(audioMixer, MusicPref, music);
            GameAudioGroups.SetVolume(audioMixer, SFXPref, sfx);
        }
        UpdateVibrationUI();
    }

    public void HandleControl(int index)
    {
        if (controls.Length == 0) return;
        if (index < 0 || index >= controls.Length)
        {
            Log.Warning($"Setting: control scheme {index} does not exist; showing scheme 0");
            index = 0;
        }
        foreach (var c in controls) SetSprite(c, Entry(controlSprites, 0));
        SetSprite(controls[index], Entry(controlSprites, 1));
    }

    public void SelectControl(int index)
    {
        GamePrefs.Control = index;
        HandleControl(index);
    }

    public void UpdateVibrationUI()
    {
        int haptic = Prefs.GetInt(GamePrefs.HAPTIC_KEY, 1);
        SetSprite(vibration, Entry(vibrationSprites, haptic == 1 ? 1 : 0));
        if (vibrationText != null) vibrationText.Text = haptic == 1 ? "ON" : "OFF";
    }

    public void HandleVibration()
    {
        ToggleSetting(GamePrefs.HAPTIC_KEY);
        UpdateVibrationUI();
        MyAdsScript.Vibrate();
    }

    public void ToggleSetting(string key)
    {
        int value = Prefs.GetInt(key, 1);
        Prefs.SetInt(key, value != 1 ? 1 : 0);
        Prefs.Save();
    }

    public void SetMusicMixer(float vol)
    {
        if (audioMixer != null) GameAudioGroups.SetVolume(audioMixer, MusicPref, vol);
        GamePrefs.Music = musicSlider?.Value ?? vol;
    }

    public void SetSFXMixer(float vol)
    {
        if (audioMixer != null) GameAudioGroups.SetVolume(audioMixer, SFXPref, vol);
        GamePrefs.SFX = sfxSlider?.Value ?? vol;
    }

    public void BackButtonPressed()
    {
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Setting, false);
        MyAdsScript.HideMRecAD();
        EventsManager.PlaySFX.Raise(SFXClips.Back);
    }

    /// <summary>The stored control scheme; one that names no scheme goes back to 0 (buttons) with a warning.</summary>
    public static int StoredControl(int schemes)
    {
        int c = GamePrefs.Control;
        if (schemes > 0 && (c < 0 || c >= schemes))
        {
            Log.Warning($"Stored \"{GamePrefs.CONTROL_KEY}\" {c} names no control scheme; using 0 (buttons)");
            GamePrefs.Control = 0;
            return 0;
        }
        return c;
    }

    static Sprite? Entry(Sprite?[] sprites, int i) => i >= 0 && i < sprites.Length ? sprites[i] : null;

    static void SetSprite(Button? b, Sprite? sprite)
    {
        if (b?.TargetGraphic is Image img && sprite != null) img.Sprite = sprite;
    }
}
