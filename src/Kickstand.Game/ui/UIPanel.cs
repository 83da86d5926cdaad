using Kickstand.Engine;

/// <summary>Base of every screen: wires the back button on start, re-initialises on each opening.</summary>
public class UIPanel : Behaviour
{
    public Button? backButton;

    // Every panel can be worked from the keyboard or a pad; Escape or B is its back button.
    protected override void Created()
    {
        var scope = GetComponent<FocusScope>() ?? SceneObject.AddComponent<FocusScope>();
        scope.BackButton ??= backButton;
    }

    protected override void Started() => OnStart();

    /// <summary>Runs once, on the panel's first activation.</summary>
    protected virtual void OnStart()
    {
        backButton?.OnClick.AddListener(BackButtonPressed);
    }

    /// <summary>Called each time a switcher opens the panel.</summary>
    public virtual void Init() { }

    public virtual void BackButtonPressed()
    {
        SceneObject.SetActive(false);
        MyAdsScript.Vibrate();
    }

    public void ChangeScene(int index) => StartRoutine(GameStatHandler.ChangeScene(index));
}
