/*
 * Listens on the UpdateTutorial event while active and runs one Step routine for each raise.
 * Started sends the first step through that same event, so it arrives only once Activated has
 * subscribed. An ordinary step records its number here and in GameStatHandler, then moves the
 * shared pointer and text; Done stores completion and clears the display.
 */
using System.Collections;
using Kickstand.Engine;

/// <summary>
/// The guided first ride: shows each step's text and points at its control. The steps are advanced by
/// the bus from where the player acts (the bike's pitch, the brake control, the fourth stunt button).
/// </summary>
public class TutorialManager : Behaviour
{
    public Tutorial tutorial;
    public RectTransform? tutorialObj;
    public SceneObject? stoppeie;
    public SceneObject? tutorialMsg;
    /// <summary>
    /// Indexed by the step's value, like tutorialString. A null entry leaves the pointer where it
    /// was, while the text still changes.
    /// </summary>
    public RectTransform?[] tutorialTaskRect = new RectTransform?[5];
    public string[] tutorialString = new string[5];

    public const float DoneMessageTime = 3f;

    protected override void Activated() => EventsManager.UpdateTutorial += UpdateTutorial;
    protected override void Deactivated() => EventsManager.UpdateTutorial -= UpdateTutorial;

    protected override void Started()
    {
        var pending = GameStatHandler.TutorialPending;
        if (pending)
        {
            MyAdsScript.LogEvent("Tutorial_Start");
            EventsManager.UpdateTutorial.Raise(Tutorial.Wheelie);
        }
        tutorialObj?.SceneObject.SetActive(pending);
        tutorialMsg?.SetActive(pending);
    }

    public void UpdateTutorial(Tutorial tutorialTask) => StartRoutine(Step(tutorialTask));

    IEnumerator Step(Tutorial step)
    {
        if (step == Tutorial.Done)
        {
            // Stored before the wait, so leaving the scene during those three seconds does not
            // lose the completion.
            GamePrefs.Tutorial = 1;
            tutorialObj?.SceneObject.SetActive(false);
            yield return new WaitSeconds(DoneMessageTime);
            tutorialMsg?.SetActive(false);
            stoppeie?.SetActive(true);
            SetText(tutorialString[(int)Tutorial.Done]);
            yield break;
        }
        stoppeie?.SetActive(false);
        GameStatHandler.tutorialNo = (int)step;
        tutorial = step;
        var target = tutorialTaskRect[(int)step];
        if (tutorialObj != null && target != null)
        {
            // Taking the target as parent, with anchors from zero to one and no offset or extra
            // size, makes the pointer fill it: over a 200 by 80 control it becomes 200 by 80.
            tutorialObj.Transform.SetParent(target.Transform, worldPositionStays: false);
            tutorialObj.AnchorMin = System.Numerics.Vector2.Zero;
            tutorialObj.AnchorMax = System.Numerics.Vector2.One;
            tutorialObj.AnchoredPosition = System.Numerics.Vector2.Zero;
            tutorialObj.SizeDelta = System.Numerics.Vector2.Zero;
            tutorialObj.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        SetText(tutorialString[(int)step]);
    }

    void SetText(string text)
    {
        if (tutorialMsg == null || tutorialMsg.Transform.ChildCount == 0) return;
        if (tutorialMsg.Transform.GetChild(0).SceneObject.GetComponent<Label>() is { } label) label.Text = text;
    }
}
