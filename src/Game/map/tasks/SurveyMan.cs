using Config;
using EL;

namespace SolvaneMerge
{
    /// <summary>
    /// Where a survey page runs. The desktop has no web view: <see cref="BrowserSurveyView"/> stands in
    /// and opens the page in the system browser, which cannot report the page's address back, so a survey
    /// taken there never counts as completed.
    /// </summary>
    public interface ISurveyWebView
    {
        /// <summary>Shows <paramref name="url"/>; false when it was refused (not a web address) or could not open.</summary>
        bool Load(string url);
        /// <summary>The page's current address, when the view can tell it; null otherwise.</summary>
        string? currentUrl { get; }
        void Destroy();
    }

    /// <summary>
    /// Makes the view a survey page runs in. A platform with an in-game web view registers one in the game's
    /// services; without one the page opens in the system browser through the platform's links.
    /// </summary>
    public interface ISurveyViewFactory
    {
        ISurveyWebView Create();
    }

    /// <summary>Survey pages in the system browser, through the platform's links: the desktop's, which has no web view.</summary>
    public sealed class BrowserSurveyViews : ISurveyViewFactory
    {
        public ISurveyWebView Create() => new BrowserSurveyView(url => EL.GameScope.Get<IPlatformLinks>().OpenURL(url));
    }

    /// <summary>Opens a page in the system browser; it never learns where the page went.</summary>
    public sealed class BrowserSurveyView(Action<string> openInBrowser) : ISurveyWebView
    {
        public string? currentUrl => null;

        public bool Load(string url)
        {
            if (!SurveyMan.IsWebAddress(url))
            {
                DebugEx.Here().FormatWarning("refused a survey address that is not http(s): {0}", url);
                return false;
            }
            try
            {
                openInBrowser(url);
                return true;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
            {
                DebugEx.Here().FormatError("the browser did not open: {0}", e.Message);
                return false;
            }
        }

        public void Destroy() { }
    }

    /// <summary>What the survey manager reads and does of the game.</summary>
    public sealed class SurveyServices
    {
        public Func<IReadOnlyList<SurveyConfig>> rows { get; init; } = () => [];
        /// <summary>Whether a condition list passes (an empty list passes).</summary>
        public Func<IReadOnlyList<string>, bool> conditions { get; init; } = list => list.Count == 0;
        public Func<long> nowSeconds { get; init; } = global::Game.GetTimestampSeconds;
        public Func<int, int, RewardCommitData?> beginReward { get; init; } = (_, _) => null;
        /// <summary>Saves the archive on the device at once.</summary>
        public Action saveNow { get; init; } = () => { };
        /// <summary>Opens the invitation window of a survey row.</summary>
        public Action<SurveyConfig> openWindow { get; init; } = _ => { };
        public Func<ISurveyWebView> makeView { get; init; } = () => new BrowserSurveyView(_ => { });
    }

    /// <summary>
    /// Web surveys offered for a reward. A survey becomes active when its conditions hold and is withdrawn
    /// for good when its hide conditions hold or once it is done; the record of done and hidden surveys is
    /// saved, the active list is rebuilt in memory.
    /// </summary>
    public sealed class SurveyMan : IConfigLoadedListener, IManagerUpdate, IUserDataHolder, IConditionChangeListener
    {
        public const int SurveyDone = 15;
        public const int SurveyExpired = 16;
        const int kRefreshSeconds = 10;

        readonly SurveyServices mServices;
        readonly List<SurveyConfig> mActive = new();
        readonly Dictionary<int, int> mRecord = new();
        long mTsRefresh;

        public SurveyMan(SurveyServices services) => mServices = services;

        public IReadOnlyList<SurveyConfig> active => mActive;
        public IReadOnlyDictionary<int, int> record => mRecord;
        public bool SurveyAvailable => mActive.Count > 0;

        /// <summary>Only http and https pages are opened: a survey row is outside input.</summary>
        public static bool IsWebAddress(string? url) => WebLinks.IsWebAddress(url);

        public void OnConfigLoaded() => RefreshSurvey();
        public void OnConditionChanged() => RefreshSurvey();

        public void Update(float dt)
        {
            long now = mServices.nowSeconds();
            if (now <= mTsRefresh) return;
            mTsRefresh = now + kRefreshSeconds;
            RefreshSurvey();
        }

        bool Hidden(SurveyConfig row) => row.HideCondStr.Count > 0 && mServices.conditions(row.HideCondStr);

        public void RefreshSurvey()
        {
            bool changed = false;
            for (int i = mActive.Count - 1; i >= 0; i--)
            {
                if (!Hidden(mActive[i])) continue;
                mRecord[mActive[i].SurveyId] = SurveyExpired;
                mActive.RemoveAt(i);
                changed = true;
            }
            foreach (var row in mServices.rows())
            {
                if (mRecord.ContainsKey(row.SurveyId) || mActive.Any(a => a.SurveyId == row.SurveyId)) continue;
                if (Hidden(row)) mRecord[row.SurveyId] = SurveyExpired;
                else if (mServices.conditions(row.CondStr))
                {
                    mActive.Add(row);
                    changed = true;
                    DataTracker.TrackSurveyActive(row.SurveyId, FirstCondition(row));
                }
            }
            if (changed) MessageCenter.Get<MSG.GAME_SURVEY_REFRESH>().Dispatch();
        }

        /// <summary>The condition id that offers the survey (its first), 0 for a survey offered to everyone.</summary>
        static int FirstCondition(SurveyConfig row) =>
            row.CondStr.Count > 0 && int.TryParse(row.CondStr[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id) ? id : 0;

        public void ResetSurvey()
        {
            mRecord.Clear();
            mActive.Clear();
        }

        public void OpenSurvey()
        {
            if (mActive.Count == 0)
            {
                DebugEx.Here().Warning("no survey to open");
                return;
            }
            mServices.openWindow(mActive[0]);
        }

        public void OpenSurvey(int id)
        {
            if (id < 0)
            {
                if (mActive.Count > 0) mServices.openWindow(mActive[0]);
                return;
            }
            foreach (var row in mServices.rows())
                if (row.SurveyId == id) mServices.openWindow(row);
        }

        /// <summary>Completed: records the survey as done and gives its reward (once, while it was offered).</summary>
        public RewardCommitData? CloseSurvey(int id, bool complete)
        {
            if (!complete) return null;
            mRecord[id] = SurveyDone;
            RewardCommitData? reward = null;
            int i = mActive.FindIndex(a => a.SurveyId == id);
            if (i >= 0)
            {
                var row = mActive[i];
                mActive.RemoveAt(i);
                reward = mServices.beginReward(row.RewardId, row.RewardCount);
                DataTracker.TrackSurveyClaim(id);
            }
            mServices.saveNow();
            if (mActive.Count == 0) MessageCenter.Get<MSG.GAME_SURVEY_REFRESH>().Dispatch();
            return reward;
        }

        /// <summary>Completion is the page's address holding the row's success text: with none, any reported address.</summary>
        public static bool IsCompleted(SurveyConfig row, string? address) =>
            address != null && address.Contains(row.UrlSuccessPattern ?? "", StringComparison.Ordinal);

        public ISurveyWebView CreateView() => mServices.makeView();
        public static void DestroyView(ISurveyWebView view) => view.Destroy();

        public void FillData(GameNet.User data)
        {
            data.PlayerGameData ??= new GameNet.PlayerGameData();
            var d = new GameNet.SurveyData();
            foreach (var (id, v) in mRecord) d.Record[id] = v;
            data.PlayerGameData.SurveyData = d;
        }

        public void SetData(GameNet.User data)
        {
            mRecord.Clear();
            if (data.PlayerGameData?.SurveyData is { } d)
                foreach (var (id, v) in d.Record) mRecord[id] = v;
        }
    }
}

namespace SolvaneMerge
{
    /// <summary>Creates the running game's survey manager and tells the condition manager about it.</summary>
    public static class SurveyManagers
    {
        public static void Register(global::Game game) => game.managerFactories.TryAdd("SurveyMan", () =>
        {
            var conditions = game.GetManager<ConditionMan>();
            var rewards = game.GetManager<RewardMan>();
            var m = new SurveyMan(new SurveyServices
            {
                rows = () => game.configMan.GetSurvayConfigs(),
                conditions = list => conditions.CheckConditionForConfig(list, out _),
                beginReward = (id, count) => rewards.BeginReward(id, count, GameAction.Survey, RewardFlags.None),
                saveNow = () => game.ManagerOnceMade<ArchiveMan>()?.SendImmediately(false),
                openWindow = UISurvey.Show,
                makeView = () => GameScope.Get<ISurveyViewFactory>().Create(),
            });
            conditions.survey = m;
            return m;
        });
    }
}
