/// <summary>
/// The identifiers the ad-mediation and attribution SDKs need. On the desktop they name the
/// local test network's units; an empty id switches its format off.
/// </summary>
public static class AdsIds
{
    public static string SDKKey() => "kickstand-local-test-network-sdk-key-0000000000000000000000000000000000000000000000000";
    public static string InterstitialAdUnitId() => "1e57a0000000a001";
    public static string RewardedAdUnitId() => "1e57a0000000a002";
    public static string BannerAdUnitId() => "1e57a0000000a003";
    public static string MRECBannerAdUnitId() => "1e57a0000000a004";
    public static string AppOpenAdUnitId_MAX() => "1e57a0000000a005";
    public static string TenjinKey() => "KICKSTANDLOCALTESTATTRIBUTION000";
}
