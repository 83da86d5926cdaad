using System.Runtime.CompilerServices;
using Kickstand.Engine;

/// <summary>
/// Base of every screen. On its first activation it wires the back button to <see cref="BackButtonPressed"/>
/// (the derived panel's version); a switcher calls <see cref="Init"/> each time it opens the panel.
/// Derived panels wire their own buttons in <see cref="OnStart"/> after calling the base, with <see cref="Wire"/>.
/// </summary>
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

    /// <summary>Runs once, on the panel's first activation. Call the base first.</summary>
    protected virtual void OnStart()
    {
        // A panel without a back button simply has no back action.
        backButton?.OnClick.AddListener(BackButtonPressed);
    }

    /// <summary>Called each time a switcher opens the panel; nothing in the base.</summary>
    public virtual void Init() { }

    /// <summary>The panel's back action: the base hides the panel and gives a short pulse.</summary>
    public virtual void BackButtonPressed()
    {
        SceneObject.SetActive(false);
        MyAdsScript.Vibrate();
    }

    /// <summary>Starts the scene change as a routine of this panel: it stops if the panel goes away first.</summary>
    public void ChangeScene(int index) => StartRoutine(GameStatHandler.ChangeScene(index));

    /// <summary>Adds <paramref name="onClick"/> to a button's click; a button the builder forgot is logged, not thrown.</summary>
    protected void Wire(Button? button, Action onClick, [CallerArgumentExpression(nameof(button))] string name = "")
    {
        if (button == null)
        {
            Log.Error($"{GetType().Name}: no '{name}' button to wire");
            return;
        }
        button.OnClick.AddListener(onClick);
    }
}
