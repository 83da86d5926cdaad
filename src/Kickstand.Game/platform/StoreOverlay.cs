/*
 * Keeps one overlay for the running world and gives it two jobs: a queue of timed actions and two
 * yes/no sheets. After adds to the queue, building the overlay if needed, and FrameTick runs the
 * entries that have come due. ShowPurchase and ShowReview store a callback and open a sheet; a
 * button click closes the sheet and passes true or false to that callback.
 */
using Kickstand.Engine;

/// <summary>
/// What the phone's store would draw over the game: the TEST PURCHASE sheet and the TEST REVIEW
/// sheet. It lives on an object of its own that survives scene changes and runs the store stand-ins'
/// delayed answers on the main thread, on real time, so they arrive while the game is frozen too.
/// </summary>
public class StoreOverlay : Behaviour
{
    public const string ObjectName = "StoreOverlay";

    static StoreOverlay? current;
    static World? currentWorld;

    public SceneObject? purchaseSheet;
    public Label? purchaseTitle;
    public Label? purchasePrice;
    public Button? purchaseBuy;
    public Button? purchaseCancel;

    public SceneObject? reviewSheet;
    public Button? reviewSubmit;
    public Button? reviewNotNow;

    readonly List<(double due, Action action)> pending = new();
    readonly List<(double due, Action action)> due = new();
    Action<bool>? purchaseAnswer;
    Action<bool>? reviewAnswer;

    public static StoreOverlay? Ensure()
    {
        var world = World.Current;
        if (world == null)
            return null;
        // Reused only while it belongs to the current world and is not destroyed; otherwise a new
        // one is built.
        if (current != null && currentWorld == world && !current.IsDestroyed)
            return current;
        current = StoreOverlayBuilder.Build();
        currentWorld = world;
        SceneObject.KeepAcrossLoads(current.SceneObject);
        return current;
    }

    /// <summary>
    /// Unlike Ensure, this only looks and never builds an overlay.
    /// </summary>
    public static StoreOverlay? Current => current != null && currentWorld == World.Current && !current.IsDestroyed ? current : null;

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real time.</summary>
    public static void After(float seconds, Action action)
    {
        var overlay = Ensure();
        if (overlay == null)
        {
            Log.Warning("[test store] no running game to answer in");
            return;
        }
        // Stored as an absolute time: 0.5 s asked at 12.0 is due at 12.5 and runs on the first
        // tick at or past that.
        overlay.pending.Add((overlay.Now + seconds, action));
    }

    double Now => World.Current?.Time.UnscaledNowPrecise ?? 0;

    public bool PurchaseShown => purchaseAnswer != null;
    public bool ReviewShown => reviewAnswer != null;

    protected override void Created()
    {
        purchaseBuy?.OnClick.AddListener(() => AnswerPurchase(true));
        purchaseCancel?.OnClick.AddListener(() => AnswerPurchase(false));
        reviewSubmit?.OnClick.AddListener(() => AnswerReview(true));
        reviewNotNow?.OnClick.AddListener(() => AnswerReview(false));
    }

    protected override void Destroyed()
    {
        // An overlay that has already been replaced must not clear the reference to its successor.
        if (current == this)
            current = null;
    }

    protected override void FrameTick()
    {
        if (pending.Count == 0)
            return;
        double now = Now;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].due <= now)
            {
                due.Add(pending[i]);
                // Stepping back keeps the entry that slides into this slot from being skipped.
                pending.RemoveAt(i--);
            }
        }
        // Runs from a separate list, so an action may call After without changing the list being
        // walked. Actions due in the same frame run in the order they were queued, not by due
        // time.
        foreach (var (_, action) in due)
        {
            // Caught one by one, so a failure neither holds up the remaining answers nor skips the
            // Clear below, which would run them again.
            try { action(); }
            catch (Exception e) { Log.Error("[test store] an answer failed: " + e); }
        }
        due.Clear();
    }

    internal void ShowPurchase(StoreProduct product, Action<bool> answer)
    {
        purchaseAnswer = answer;
        if (purchaseTitle != null) purchaseTitle.Text = product.Title;
        if (purchasePrice != null) purchasePrice.Text = product.LocalizedPriceString + "  " + product.IsoCurrencyCode;
        purchaseSheet?.SetActive(true);
    }

    void AnswerPurchase(bool buy)
    {
        var answer = purchaseAnswer;
        if (answer == null)
            return;
        // Cleared before the callback runs, so a second click does nothing and the callback may
        // open a new purchase sheet.
        purchaseAnswer = null;
        purchaseSheet?.SetActive(false);
        answer(buy);
    }

    internal void ShowReview(Action<bool> answer)
    {
        reviewAnswer = answer;
        reviewSheet?.SetActive(true);
    }

    void AnswerReview(bool submitted)
    {
        var answer = reviewAnswer;
        if (answer == null)
            return;
        reviewAnswer = null;
        reviewSheet?.SetActive(false);
        answer(submitted);
    }

    static StoreOverlay() => StaticState.Register(ResetForTests);

    public static void ResetForTests()
    {
        current = null;
        currentWorld = null;
    }
}
