/// <summary>
/// The placement names the screens pass to <see cref="MyAdsScript"/>. Interstitial placements
/// carry the name of the remote switch that gates them.
/// </summary>
public static class AdPlacements
{
    // Main menu.
    public const string Intr_race_btn = "Intr_race_btn";
    public const string rac_btn = "rac_btn";
    public const string sting_exit_mrec = "sting_exit_mrec";

    // Mode selection.
    public const string Intr_slct_mod = "Intr_slct_mod";
    public const string mode_slct = "mode_slct";
    public const string mde_bck = "mde_bck";

    // Garage.
    public const string stng_mrec = "stng_mrec";
    public const string bike_slct = "bike_slct";
    public const string grage_rce = "grage_rce";

    // During a ride.
    public const string pwr_up_get = "pwr_up_get";
    public const string pas_scrn = "pas_scrn";
    public const string gam_to_hom = "gam_to_hom";
    public const string crsh_stcuk_pnl = "crsh_stcuk_pnl";
    public const string Intr_bikecrsh = "Intr_bikecrsh";
    public const string gam_to_grg = "gam_to_grg";
    public const string Inter_privcy = "Inter_privcy";
    public const string timer_ad_pnl = "timer_ad_pnl";
    public const string Inter_timer_ad = "Inter_timer_ad";

    /// <summary>Fixed inside <see cref="MyAdsScript.ShowBanner"/>.</summary>
    public const string banner = "banner";
}
