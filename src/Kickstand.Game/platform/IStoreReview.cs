/// <summary>The store's in-app review service: request a review flow, then launch it with what the request returned.</summary>
public interface IStoreReview
{
    ReviewOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(object? reviewInfo);
}
