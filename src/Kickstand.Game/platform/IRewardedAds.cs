/// <summary>
/// Adds a reward event, with label and amount, to full-screen ads.
/// </summary>
public interface IRewardedAds : IFullScreenAds
{
    event Action<string, AdReward, AdInfo>? ReceivedReward;
}

public sealed record AdReward(string Label, int Amount);
