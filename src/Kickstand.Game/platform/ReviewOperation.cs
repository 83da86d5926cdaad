/// <summary>An asynchronous step of the store's review service: done once answered, with an error code or a success flag.</summary>
public sealed class ReviewOperation
{
    public bool IsDone { get; private set; }
    /// <summary>The service's error code, or null when there was none.</summary>
    public string? Error { get; private set; }
    public bool IsSuccessful { get; private set; }
    /// <summary>What a successful review request returns, to launch the flow with.</summary>
    public object? ReviewInfo { get; private set; }

    public void Finish(string? error, bool success, object? reviewInfo = null)
    {
        Error = error;
        IsSuccessful = success && error == null;
        ReviewInfo = reviewInfo;
        IsDone = true;
    }
}
