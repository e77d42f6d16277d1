using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The five-star rating prompt: remembers whether the player rated and how often the prompt opened today,
/// knows the tasks after which a prompt may be offered, and turns the stars into an action (the top score
/// opens the store address of the update check, a lower one customer service). The prompt is offered at most
/// once a day, never after the player rated, and not in an account's first day. The rate-us answer of the
/// small player features (<see cref="MiscMan.SetRateResult"/>) is a separate record this prompt leaves alone.
/// </summary>
public sealed class RateMan : IConfigLoadedListener, IDisposable
{
    public const string kRatingShowedDailyCount = "rating_show_count";
    public const string kRatingDone = "rating_done";
    public const string kIdleAction = "ui_pop_rating";
    public const int maxScore = 5;

    readonly Func<IEnumerable<RatingConfig>> mRows;
    readonly IAccountPort mAccount;
    readonly Action mHelpView;
    readonly Func<string?> mStoreAddress;
    readonly Action<string> mOpenUrl;
    readonly Func<IIdlePopups> mPopups;
    readonly Func<long> mNowSeconds;
    readonly Dictionary<int, RatingConfig> mRatingConfigs = new();
    IDisposable? mTaskListener;

    /// <param name="helpView">Opens the customer-service view.</param>
    /// <param name="storeAddress">The application's store address, none while the update check has not named one.</param>
    /// <param name="openUrl">Opens an address in the system browser or store.</param>
    public RateMan(Func<IEnumerable<RatingConfig>> rows, IAccountPort account, Action helpView, Func<string?> storeAddress,
        Action<string> openUrl, Func<IIdlePopups> popups, Func<long> nowSeconds)
    {
        mRows = rows;
        mAccount = account;
        mHelpView = helpView;
        mStoreAddress = storeAddress;
        mOpenUrl = openUrl;
        mPopups = popups;
        mNowSeconds = nowSeconds;
    }

    public void OnConfigLoaded()
    {
        mTaskListener?.Dispose();
        mTaskListener = MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().Subscribe(_OnTaskFinish);
        mRatingConfigs.Clear();
        foreach (var row in mRows()) mRatingConfigs[row.Id] = row;
    }

    public void Reset()
    {
        mTaskListener?.Dispose();
        mTaskListener = null;
    }

    public void Dispose() => Reset();

    /// <summary>Counts one opening of the rating window today; the window calls it as it opens.</summary>
    public void MarkShowed() => UIUtilityDaily.Inc(mAccount.daily, kRatingShowedDailyCount);

    /// <summary>
    /// The player confirmed <paramref name="score"/> stars (1 to 5): the rating is recorded, then a lower score
    /// opens customer service and the top one the store address (nothing opens while there is none).
    /// </summary>
    public void OnUserRated(int score)
    {
        _MarkRated();
        if (score < maxScore) mHelpView();
        else if (mStoreAddress() is { Length: > 0 } url) mOpenUrl(url);
    }

    // Finishing a school task raises no prompt: the rating window is opened elsewhere and counts itself.
    void _OnTaskFinish(int taskId) { }

    public bool _IsRatableTask(int taskId) => mRatingConfigs.ContainsKey(taskId);

    public bool _CanShow()
    {
        if (_HasRated()) { _Info("_CanShow hasRated"); return false; }
        if (_HasShowedToday()) { _Info("_CanShow showed today"); return false; }
        if (_IsNewUser()) { _Info("_CanShow new user"); return false; }
        return true;
    }

    public bool _HasRated() => mAccount.storage.TryGetClientStorage(kRatingDone, out _);
    public bool _HasShowedToday() => UIUtilityDaily.Get(mAccount.daily, kRatingShowedDailyCount) > 0;

    public bool _IsNewUser()
    {
        long created = mAccount.createAt;
        return created >= 1 && mNowSeconds() < created + 86_401;
    }

    public void _TryShow()
    {
        _Info("_TryShow");
        var popups = mPopups();
        if (!popups.isAllowPopUpShow) return;
        popups.RegisterIdleAction(kIdleAction, 0, () =>
        {
            MessageCenter.Get<MSG.GAME_RATE_PROMPT_DUE>().Dispatch();
            return true;
        });
    }

    void _MarkRated() => mAccount.storage.SetClientStorage(kRatingDone, "1");

    static void _Info(string message) => GameLog.Features.Info("[RateMan] info -> " + message);
}

/// <summary>Per-day counters in a daily storage.</summary>
public static class UIUtilityDaily
{
    public static int Get(IDailyClientStorage daily, string key) =>
        int.TryParse(daily.Get(key, "0"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static void Inc(IDailyClientStorage daily, string key) =>
        daily.Set(key, (Get(daily, key) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
}
