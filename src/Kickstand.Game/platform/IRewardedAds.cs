public sealed record AdReward(string Label, int Amount);

public interface IRewardedAds : IFullScreenAds
{
    event Action<string, AdReward, AdInfo>? ReceivedReward;
}
