using System.Collections;
using Kickstand.Engine;
using TorqScripts;

/// <summary>Re-arms an in-world native ad a while after the rider has left its zone, so the next visit shows a fresh one.</summary>
public class NativeAdExitHandler : Behaviour
{
    public const float ResetDelay = 15f;

    public TestNativeAdPlacement? nativeAdHolder;

    protected override void Created()
    {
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
            StartRoutine(ResetImmersiveAd());
    }

    IEnumerator ResetImmersiveAd()
    {
        yield return new WaitSeconds(ResetDelay);
        Log.Info("ResetImmersiveAd: " + Name + " fetches a fresh ad on the next entry");
        nativeAdHolder?.ResetColliderTriggerCondition();
    }
}
