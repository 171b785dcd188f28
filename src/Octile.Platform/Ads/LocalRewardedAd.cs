namespace Octile.Platform.Ads;

/// <summary>
/// A rewarded advertisement: it can be closed only once its countdown has run out, and at that
/// moment the reward is earned, so the reward callback always comes before the closed event.
/// </summary>
public sealed class LocalRewardedAd : LocalFullScreenAd, IRewardedAd
{
    private Action<Reward>? _onReward;

    internal LocalRewardedAd(LocalAdNetwork network, string responseInfo) : base(network, responseInfo) { }

    /// <summary>The reward has been handed out.</summary>
    public bool Earned { get; private set; }

    public override float CountdownLength => Network.Settings.RewardedDuration;

    private protected override string CaptionPrefix => "Reward in ";

    public override string CountdownText => Closable ? "Reward earned" : Captions.Get(CaptionPrefix, SecondsLeft);

    public void Show(Action<Reward> onUserEarnedReward)
    {
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        _onReward = onUserEarnedReward;
        BeginShow();
    }

    private protected override void CountdownEnded()
    {
        if (Earned) return;
        Earned = true;
        var reward = new Reward(Network.Settings.RewardType, Network.Settings.RewardAmount);
        var onReward = _onReward;
        if (onReward is not null) Network.Raise(() => onReward(reward));
    }
}
