using System.Collections;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// Asks the review service for its rating prompt: a ticket first, then the prompt with it. Whether the
/// prompt really shows is the service's decision (on the desktop: at most once in 30 days); nothing
/// else is shown either way, and a failed request ends quietly.
/// </summary>
public class MyReview : Behaviour
{
    [NotCopied] private ReviewManager? _reviewManager;
    [NotCopied] private ReviewTicket? _playReviewInfo;

    public void ShowReviewsUI() => StartCoroutine(RequestReviews());

    private IEnumerator RequestReviews()
    {
        _reviewManager = new ReviewManager(MyGameConfig.StoreURL());
        var request = _reviewManager.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError) yield break;
        _playReviewInfo = request.GetResult();
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        yield return launch;
        _playReviewInfo = null;
    }
}
