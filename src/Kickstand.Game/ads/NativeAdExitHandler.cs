using Kickstand.Engine;
using TorqScripts;

/// <summary>Re-arms an in-world native ad a while after the rider has left its zone, so the next visit shows a fresh one.</summary>
public class NativeAdExitHandler : Behaviour
{
    public const float ResetDelay = 15f;

    public TestNativeAdPlacement? nativeAdHolder;
    // Riders pass the boards all ride long: the reset builds no text then.
    [NotCopied] string resetLine = "";

    protected override void Created()
    {
        resetLine = "ResetImmersiveAd: " + Name + " fetches a fresh ad on the next entry";
        nativeAdHolder = GetComponent<TestNativeAdPlacement>();
        if (nativeAdHolder != null)
            nativeAdHolder.Impression += OnImpression;
    }

    protected override void Destroyed()
    {
        if (nativeAdHolder != null)
            nativeAdHolder.Impression -= OnImpression;
    }

    void OnImpression() => Log.Info("Ad impression event received!");

    protected override void TriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(MotoStatus.PlayerTag) || other.AttachedRigidbody?.SceneObject.CompareTag(MotoStatus.PlayerTag) == true)
            AfterSeconds(ResetDelay, Reset);
    }

    static readonly Action<NativeAdExitHandler> Reset = static h => h.ResetImmersiveAd();
    // Statics made with the first handler, not at its first exit in the middle of a ride.
    static NativeAdExitHandler() { }

    void ResetImmersiveAd()
    {
        Log.Info(resetLine);
        nativeAdHolder?.ResetColliderTriggerCondition();
    }
}
