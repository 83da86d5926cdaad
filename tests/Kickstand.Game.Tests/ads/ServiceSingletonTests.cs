/*
 * Checks how the service components behave when a second copy of one appears, and what the ad
 * controller does to logging on creation. The theory passes service names as strings; Add turns a
 * name into a component on an object, and Registered reads the matching static instance back.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ads;

[Collection("Engine")]
public class ServiceSingletonTests : AdsTestBase
{
    /// <summary>
    /// Each row's name needs an arm in both Add and Registered, or the test throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, bool> Services => new()
    {
        { nameof(AdController), true },
        { nameof(RKAnalysisManager), true },
        { nameof(HapticFeedbackManager), true },
        { nameof(AdmobManager), false },   // a second manager is ignored, not destroyed
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void FirstCopyStaysRegisteredAndLaterOnesStepAside(string service, bool duplicateDestroyed)
    {
        var first = Add(new SceneObject("services"), service);
        var again = new SceneObject("services again");
        Add(again, service);

        // Both copies exist before this step, so the checks see which one is registered after a
        // frame has run.
        Host.Step();

        Assert.Same(first, Registered(service));
        Assert.Equal(duplicateDestroyed, again.IsDestroyed);

        // Destroying the registered copy must clear the static at once, as no step follows before
        // the check.
        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Null(Registered(service));
    }

    [Fact]
    public void ControllerCreationLeavesOnlyWarningsAndErrors()
    {
        new SceneObject("services").AddComponent<AdController>();

        Assert.Equal(LogLevel.Warning, Log.Filter);
        Assert.StartsWith("ID: ", Lines.First());
    }

    static Behaviour Add(SceneObject obj, string service) => service switch
    {
        nameof(AdController) => obj.AddComponent<AdController>(),
        nameof(RKAnalysisManager) => obj.AddComponent<RKAnalysisManager>(),
        nameof(HapticFeedbackManager) => obj.AddComponent<HapticFeedbackManager>(),
        nameof(AdmobManager) => obj.AddComponent<AdmobManager>(),
        _ => throw new ArgumentException(service),
    };

    static Behaviour? Registered(string service) => service switch
    {
        nameof(AdController) => AdController.instance,
        nameof(RKAnalysisManager) => RKAnalysisManager.Instance,
        nameof(HapticFeedbackManager) => HapticFeedbackManager.Instance,
        nameof(AdmobManager) => AdmobManager.instance,
        _ => throw new ArgumentException(service),
    };
}
