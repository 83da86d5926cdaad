using Kickstand.Engine;

/// <summary>
/// The desktop's in-app review service: a drawn sheet marked TEST REVIEW (buttons "reviewSubmit" and
/// "reviewNotNow") that posts nothing anywhere. Like the real one, the game learns nothing about the
/// rating given there; a closed sheet is a successful flow. <see cref="RequestError"/> and
/// <see cref="LaunchError"/> make the service answer with that error code instead.
/// </summary>
public sealed class TestStoreReview : IStoreReview
{
    const float RequestDelay = 0.3f;

    public string? RequestError { get; set; }
    public string? LaunchError { get; set; }
    /// <summary>How the last sheet was closed: true submit, false not now, null none yet.</summary>
    public bool? LastAnswer { get; private set; }

    public ReviewOperation RequestReviewFlow()
    {
        var op = new ReviewOperation();
        Log.Info("[test review] review flow requested (" + TestStore.StoreName + ", nothing is posted)");
        StoreOverlay.After(RequestDelay, () => op.Finish(RequestError, RequestError == null, RequestError == null ? "test-review-info" : null));
        return op;
    }

    public ReviewOperation LaunchReviewFlow(object? reviewInfo)
    {
        var op = new ReviewOperation();
        if (LaunchError != null || reviewInfo == null)
        {
            StoreOverlay.After(0, () => op.Finish(LaunchError ?? "InvalidRequest", false));
            return op;
        }
        var overlay = StoreOverlay.Ensure();
        if (overlay == null)
        {
            op.Finish("PlayStoreNotFound", false);
            return op;
        }
        overlay.ShowReview(submitted =>
        {
            LastAnswer = submitted;
            Log.Info("[test review] sheet closed: " + (submitted ? "submitted (test, not posted)" : "not now"));
            op.Finish(null, true);
        });
        return op;
    }
}
