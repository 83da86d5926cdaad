/*
 * Keeps a set of analytics calls compiling and callable while doing nothing with them: each report
 * method has an empty body, so arguments are dropped and no state changes. The two enumerations
 * exist to type the arguments of the rewarded-video and level reports. The only code that acts is
 * the static constructor, which hooks the singleton's reset into the shared static-state registry.
 */
#pragma warning disable CS8981 // the enumerations keep the lower-case names their callers use
using Kickstand.Engine;

/// <summary>
/// An older analytics entry point whose reports all go nowhere: code may call it freely. The game's
/// real analytics go through <see cref="RKAnalysisManager"/>.
/// </summary>
public class AnalyticsManager : GenericSingletonClass<AnalyticsManager>
{
    /// <summary>
    /// Passed to rewarded_watch, which discards it. The numbers are written out, so reordering the
    /// lines leaves each member's value unchanged.
    /// </summary>
    public enum rewardedstate
    {
        FREE_COINS = 0,
        EXTRA_LIFE = 1,
        POWER_INCREASE = 2,
        HEALTH_INCREASE = 3,
        UNLOCK_LEVEL = 4,
        NO_VIDEO = 5,
        UNLOCK_PLAYER = 6,
        DOUBLE_COINS = 7,
    }

    public enum levelState
    {
        LEVEL_STARTED = 0,
        LEVEL_ENDED = 1,
        HIGH_LEVEL_STARTED = 2,
        HIGH_LEVEL_ENDED = 3,
        OTHER_MODES = 4,
    }

    public bool TimeSpentAnalytics = true;

    /// <summary>
    /// Runs once, before the class is first used, so the reset is registered before an instance can
    /// exist.
    /// </summary>
    static AnalyticsManager() => StaticState.Register(ResetInstance);

    public void MoreGamesQuit() { }
    public void MoreGamesCancel() { }
    public void MoreGamesMore() { }
    public void PrivacyPolicyConsentYes() { }
    public void PrivacyPolicyConsentNo() { }
    public void PrivacyPolicyDocumentReading() { }
    public void HouseAdsNameEvent(string name) { }
    public void HouseAds_SpecificGameEvent_Click(string name) { }
    public void otherads(string name) { }
    public void adsServed(string name) { }
    public void currentVersion(string version) { }
    public void GameStartStatus(string status) { }
    public void InternetConnection(bool connected) { }
    public void characterUnlock(string name) { }
    public void characterDeath(string name) { }
    public void miniEvents(string name) { }
    public void userTimeSpent(int minutes) { }
    public void rewarded_watch(rewardedstate state) { }
    public void LevelStatus(levelState state, int level) { }
    public void rateus(int stars) { }
    public void moregames() { }
    public void AdsLoadStatus(string status) { }
    public void InHouseLoadStatus(string status) { }
    public void languageSelect(string language) { }
    public void inAppPurchaseAnalytics(string productId) { }
    public void AutoFire(bool on) { }
    public void MatchesWon(int count) { }
    public void MatchesLoss(int count) { }
    public void NeverAskAgainForRemoveAds() { }
    public void crossPromotionAnalysis(string name) { }

    /// <summary>
    /// Overrides the base hook without calling it, so a pause does nothing for this singleton.
    /// </summary>
    protected override void AppPause(bool paused) { }
}
