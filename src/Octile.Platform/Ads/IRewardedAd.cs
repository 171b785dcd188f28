namespace Octile.Platform.Ads;

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the advertisement; <paramref name="onUserEarnedReward"/> runs when its reward is earned, before it closes.</summary>
    void Show(Action<Reward> onUserEarnedReward);
}
