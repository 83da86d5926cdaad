/// <summary>The second SDK's rewarded interstitials are not used; nothing reads its flag.</summary>
public class AdmobRewardedInterstitialManager : GenericSingletonClass<AdmobRewardedInterstitialManager>
{
    public bool hasGaveReward;
}
