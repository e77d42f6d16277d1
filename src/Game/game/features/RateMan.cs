using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The rating prompt: remembers whether the player rated and how often the prompt opened today, knows the
/// tasks after which a prompt may be offered, and turns the stars into the game's one rating answer
/// (<see cref="MiscMan.SetRateResult"/>: the top score is Good and opens the store page, a lower one Bad and
/// customer service, a close is Close). The prompt is offered at most once a day, never after the player
/// rated, and not in an account's first day.
/// </summary>
public sealed class RateMan : IConfigLoadedListener, IDisposable
{
    public const string kRatingShowedDailyCount = "rating_show_count";
    public const string kRatingDone = "rating_done";
    public const string kIdleAction = "ui_pop_rating";
    public const int maxScore = 5;

    readonly Func<IEnumerable<RatingConfig>> mRows;
    readonly IAccountPort mAccount;
    readonly Action<MiscMan.RateUsResult> mAnswer;
    readonly Func<IIdlePopups> mPopups;
    readonly Func<long> mNowSeconds;
    readonly Dictionary<int, RatingConfig> mRatingConfigs = new();
    IDisposable? mTaskListener;

    /// <param name="answer">Where the player's answer goes: the game's rating answer, which opens the store page or customer service.</param>
    public RateMan(Func<IEnumerable<RatingConfig>> rows, IAccountPort account, Action<MiscMan.RateUsResult> answer, Func<IIdlePopups> popups, Func<long> nowSeconds)
    {
        mRows = rows;
        mAccount = account;
        mAnswer = answer;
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

    /// <summary>The player confirmed <paramref name="score"/> stars (1 to 5).</summary>
    public void OnUserRated(int score)
    {
        _MarkRated();
        mAnswer(score < maxScore ? MiscMan.RateUsResult.Bad : MiscMan.RateUsResult.Good);
    }

    /// <summary>The player closed the prompt without rating.</summary>
    public void OnClosed() => mAnswer(MiscMan.RateUsResult.Close);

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
