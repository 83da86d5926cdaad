/*
 * Runs the review as a routine in two steps, a request and then a launch, polling each until it
 * reports done. An error in the request ends the routine before anything is launched.
 */
using System.Collections;
using Kickstand.Engine;

/// <summary>Runs the store's in-app review flow for the rate-us prompts; the store's errors are only logged.</summary>
public class InappReviewManager : Behaviour
{
    public void showRateMenu() => StartRoutine(requireRate());

    public IEnumerator requireRate()
    {
        yield return new WaitRealSeconds(0.1f);
        var review = PlatformServices.Review;
        var request = review.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error != null)
        {
            Log.Warning(AdConstants.Colorize(request.Error, "orange", false));
            yield break;
        }
        // The launch needs the ReviewInfo of the finished request, so it comes after both the wait
        // and the error check.
        var launch = review.LaunchReviewFlow(request.ReviewInfo);
        yield return new WaitUntil(() => launch.IsDone);
        if (launch.Error != null)
            Log.Warning(AdConstants.Colorize(launch.Error, "orange", false));
        else if (launch.IsSuccessful)
            Log.Info(AdConstants.Colorize("Rate Us operation successfull", "green", false));
    }
}
