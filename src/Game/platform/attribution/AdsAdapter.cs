namespace AdsAdapter;

/// <summary>An outside rewarded-ad provider: set up with its two answers, then asked to prepare and show a video.</summary>
public interface IAdsAdapter
{
    void Init(Action<bool>? onInit, Action<bool>? onLoadResult);
    void PrepareRewardAd();
    bool HasRewardAd();
    void ShowRewardAd(Action? onFinish, Action? onReward);
}

/// <summary>No provider: never has a video and never answers. The game's videos go through its platform facade.</summary>
public sealed class DummyAdapter : IAdsAdapter
{
    public void Init(Action<bool>? onInit, Action<bool>? onLoadResult) { }
    public void PrepareRewardAd() { }
    public bool HasRewardAd() => false;
    public void ShowRewardAd(Action? onFinish, Action? onReward) { }
}
