/*
 * Fills the debug panel with commands and carries them out: cheats on currency, energy, boards,
 * events, shops, tasks, clock and update channel, plus a few information lines. _Build points
 * mCurItemRoot at each column's root in turn and registers that column's labels with their
 * handlers. Handlers look up managers, worlds, network and store when they run, and many do
 * nothing when the one they need is absent. Typed input arrives as raw text and goes mostly
 * through Whole, which falls back to a default, or IsWhole, which lets the handler ignore bad
 * text. Work that spans frames runs as a coroutine, started on the game instead of the panel where
 * the panel closes first.
 */
using System.Globalization;
using Config;
using EL;
using GameNet;
using Merge;
using Solvane.Engine;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The panel's commands: column A (plain), column B (with inputs), column C (information lines).</summary>
public sealed partial class UIDebugPanelPro
{
    /// <summary>The update channels the panel cycles through; "online" is the shipped one (no override).</summary>
    public static readonly IReadOnlyList<string> kChannels = ["online", "solvanemerge.staging", "solvanemerge.hmt.staging", "solvanemerge.wechat.staging"];

    /// <summary>
    /// Asked on every call and not kept, so a handler works with the manager the game holds at the
    /// time of the click.
    /// </summary>
    T Man<T>() where T : class => game.GetManager<T>();
    // The commands act on the worlds of the panel's game when they run (the active one changes with the board).
    MergeWorld? ActiveWorld() => mBoards.activeWorld;
    /// <summary>
    /// The main board's world whichever board is active; order items and merge events are tied to
    /// this one, while ActiveWorld follows the player.
    /// </summary>
    MergeWorld? MainWorld() => mMainBoard.world;
    /// <summary>
    /// Null when the game's network manager is of another kind or missing; the clock commands then
    /// do nothing and the time line shows a bias of 0.
    /// </summary>
    NetworkMan? net => game.networkMan as NetworkMan;

    /// <summary>
    /// Accepts surrounding spaces and a sign, but no decimals or thousands separators. " -2 " gives
    /// -2, while "", "1.5", "1,000" and a number too large for a long give the fallback.
    /// </summary>
    static long Whole(string text, long fallback) => long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    /// <summary>
    /// The same parse within int range, for commands where a default would be wrong: on false the
    /// handler skips its action, or picks a substitute of its own.
    /// </summary>
    static bool IsWhole(string text, out int v) => int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    /// <summary>A message box showing <paramref name="text"/> as it stands (not as a text key).</summary>
    static void MessageBox(string text) => UIManager.Instance.OpenWindow(UIConfig.UIMessageBox, text, null, null);
    static void MessageBoxTop(string text) => UIManager.Instance.OpenWindow(UIConfig.UIMessageBoxTop, text, null);

    /// <summary>
    /// The order matters: a command lands in the column whose root was assigned to mCurItemRoot
    /// last, so moving a registration past one of these assignments moves it to another column.
    /// </summary>
    void _Build()
    {
        mCurItemRoot = rootA;
        _RegisterButton("+ coin", () => game.coinMan.AddCoin(CoinType.MergeCoin, 1000, GameAction.Cheat));
        _RegisterButton("- coin", () => SpendAll(CoinType.MergeCoin));
        _RegisterButton("+ diamond", () => game.coinMan.AddCoin(CoinType.Gem, 100, GameAction.Cheat), "BtnGems");
        _RegisterButton("- diamond", () => SpendAll(CoinType.Gem));
        _RegisterButton("+ energy", () => Man<MergeEnergyMan>().AddEnergy(100, GameAction.Cheat));
        // Spends exactly the energy held at the click, which leaves none whatever the amount was.
        _RegisterButton("- energy", () => { var e = Man<MergeEnergyMan>(); e.UseEnergy(e.energy, GameAction.Cheat); });
        // Both time buttons toggle against exactly 1. From normal speed this one sets 10; from any
        // other speed, including the 0.1 set by its neighbour, either button goes back to 1.
        _RegisterButton("timescale x10", () => SetTimeScale(timeScale == 1f ? 10f : 1f));
        _RegisterButton("timescale /10", () => SetTimeScale(timeScale == 1f ? 0.1f : 1f));
        _RegisterButton("clear board", ClearBoard);
        _RegisterButton("get order item", GetOrderItems);
        _RegisterButton("accountinfo", () => UIManager.Instance.OpenWindow(UIConfig.UIMessageBoxTop, AccountText(), ""));
        _RegisterButton("refresshop", () => { Man<ShopMan>().DebugRefreshAll(); Close(); });
        _RegisterButton("checkpushshop", () => MessageBox(Man<PushShopMan>().DebugGetInfo(PushShopType.TimeLimited)));
        _RegisterButton("refreshpushshop", () => Man<PushShopMan>().DebugRefresh());
        _RegisterButton("bot", () =>
        {
            UIConfig.Get(nameof(UILevelUp)).Close();
            Close(); // the bot stops while an ordinary window covers the board
            MergeBotHelper.Instance.StartBot();
        }, "BtnBot");
        // Runs on the game, so the request does not depend on the panel staying open.
        _RegisterButton("switchrefresh", () => game.StartCoroutineGlobal(Man<AccountMan>().CoRequestLoadInfo()));
        _RegisterButton("restart", () => game.RestartGame());
        _RegisterButton("refreshdailytask", () => Man<DailyTaskMan>().DebugRefresh());
        _RegisterButton("orderpass", () => { if (Man<SchoolMan>().utility is { } u) u.SetDebug(!u.isDebug); }, "BtnTasks");
        _RegisterButton("ads", () => StartCoroutine(_CoAds()));
        _RegisterButton("upload log", () => SessionLogUtility.CollectUpload(null));
        _RegisterButton("Reset SE", () =>
        {
            EventDebugResetAll.ResetAll(events);
        }, "BtnEventReset");
        _RegisterButton("Reset BP", () =>
        {
            // Only a running pass is reset, but the local check of the events follows either way.
            if (events.Lookup(ActivityType.BpEvent) is BPEvent pass) ResetPass(pass);
            events.SyncCheckLocal();
        });
        _RegisterButton("EE +100", () =>
        {
            var man = events;
            // Reports a drop of 100 energy and a merge on the main board to the events, without
            // touching the player's energy here. The board passed is null when the main world is
            // not there.
            man.OnEnergyChange(-100);
            man.OnItemMerge(MainWorld()?.activeBoard, 100);
            if (man.Lookup(ActivityType.EnergyEvent) is { } energy) ActivityMan.AnnounceRewardUpdate(energy);
        });
        _RegisterButton("BP +500", () => AddEventToken(events.Lookup(ActivityType.BpEvent), 500));
        // The special generic event takes the tokens when it is present; the ordinary one gets
        // them only in its absence.
        _RegisterButton("GE +500", () => AddEventToken(events.Lookup(ActivityType.SpecialGenericEvent) ?? events.Lookup(ActivityType.GenericEvent), 500));
        _RegisterButton("SP +100P", () => { if (events.SeasonEventAny is SEProgressEvent spe) spe.AddToken(spe.TokenProgress, 100); });
        _RegisterButton("SE +500", () => AddEventToken(events.SeasonEventAny, 500));
        // Offers the whole token count as the cost, so a successful call leaves the season event
        // with none.
        _RegisterButton("SE -All", () => { if (events.SeasonEventAny is SeasonEvent season) season.TryCostToken(season.TokenCount); });
        _RegisterButton("PVP +20", () =>
        {
            // Without a running race nothing is sent. Otherwise the message follows the grant, so
            // its listeners run after the tokens were added.
            if (events.Lookup(ActivityType.PvpEvent) is not { } race) return;
            AddEventToken(race, 20);
            MessageCenter.Get<MSG.GAME_PVP_EVENT_TOKEN_VISUAL>().Dispatch();
        });
        _RegisterButton("BP Plus", () => (events.Lookup(ActivityType.BpEvent) as BPEvent)?.DebugPlus());
        _RegisterButton("Reset FPReward", () => ResetFirstPurchase(false));
        _RegisterButton("Reset FPLate", () => ResetFirstPurchase(true));
        _RegisterButton("Reset AccuRecharge", () =>
        {
            // The purchase records are cleared even with no recharge event running; the event's
            // own data and the local check follow only when there is one.
            Man<IAPShopMan>().processorForIAPRecord?.DebugClear();
            if (events.Lookup(ActivityType.AccumulateRechargeEvent) is AccumulateRechargeEvent accumulated)
            {
                accumulated.DebugClear();
                events.SyncCheckLocal();
            }
        });
        _RegisterButton("Reset NewUserFlashSale", () => Man<NewUserFlashSaleMan>().DebugClear());
        _RegisterButton("BE Pass", () =>
        {
            // The pattern demands a bingo event that also has its task part, so both are known to
            // be set below.
            if (events.Lookup(ActivityType.BingoEvent) is not BingoEvent { TaskBingo: { } task } bingo) return;
            task.completed = 25;
            bingo.ClearHelper();
        });
        _RegisterButton("Clear buff", () => Man<BuffMan>().DebugClear());
        _RegisterButton("Profiler", () =>
        {
            // The first press creates the profiler; later presses find it and flip its node
            // between shown and hidden.
            if (ProfilerController.Find(Engine) is { } profiler) profiler.Node.SetActive(!profiler.Node.ActiveSelf);
            else ProfilerController.Create(Engine);
        });
        _RegisterButton("card album", CardAlbumPreview);
        _RegisterButtonWithInput("card group", CardGroupPreview);
        _RegisterButton("StartNotice", () => UIConfig.Get(CardEvent.StartNoticeWindow).Open());
        _RegisterButton("EndNotice", () => UIConfig.Get(CardEvent.EndNoticeWindow).Open());
        _RegisterButton("CardEnd", () => UIConfig.Get(CardEvent.EndWindow).Open());
        _RegisterButton("card unlock", () =>
        {
            Close();
            // The start notice is handed over as a callback for the unlock window to run, so it is
            // not opened here directly.
            UIConfig.Get(CardEvent.UnlockWindow).Open(new Action(() => UIConfig.Get(CardEvent.StartNoticeWindow).Open()));
        }, "BtnCardUnlock");
        _RegisterButton("Finish Task", () => Man<TaskMan>().DebugCompleteTasks());
        _RegisterButton("Clear Deco", () => Man<SchoolMan>().decoData.DebugClear());
        _RegisterButton("abtest info", () =>
        {
            var sb = new System.Text.StringBuilder(Man<PlayerGroupMan>().DebugDumpInfo());
            var tags = game.configMan.abTags;
            // With no tags the brackets stay empty, which tells "no tags" apart from a missing
            // line.
            sb.AppendFormat(".config[{0}]", tags is { Count: > 0 } ? tags.ToStringEx() : "");
            MessageBoxTop(sb.ToString());
        });
        // The returned text becomes the button's label. Without a bridge the label stays as
        // registered and nothing is switched.
        _RegisterDisplayButton("hidden help", () =>
        {
            if (HiddenEventBridge.Current is not { } bridge) return "hidden help";
            bridge.DebugMode = !bridge.DebugMode;
            return bridge.DebugMode ? "hh ON" : "hh OFF";
        });
        _RegisterButton("card reset", () => Man<CardMan>().DebugClearCardData(), "BtnCardReset");
        // The card draw tool takes the panel's place.
        _RegisterButton("card draw", () => Man<CardMan>().OpenDrawCardDebugUI(), "BtnCards");
        _RegisterDisplayButton("gallery debug show", UIGalleryUtility.ToggleDebugUnlock, "BtnGallery");
        _RegisterButton("toggletouch", () => TouchEventHelper.UpdateInputImp(!TouchEventHelper.isUseOtherInput), "BtnInput");
        _RegisterButton("Survey", () =>
        {
            // The reset comes before the refresh, so the survey that opens is picked from the
            // cleared state.
            var s = Man<SurveyMan>();
            s.ResetSurvey();
            s.RefreshSurvey();
            s.OpenSurvey(-1);
        });
        _RegisterButton("Reset PlayDay", () => Man<AccountMan>().DebugClear());
        _RegisterButton("Unlock Gallery", UnlockGallery);

        mCurItemRoot = rootB;
        // The three clock buttons add to the present offset. Empty or unreadable text counts as 1,
        // and a negative number goes back: "-2" here adds 86,400 * -2 = -172,800 seconds.
        _RegisterButtonWithInput("+ day", n => AddBias(86_400 * Whole(n, 1)), "BtnDay");
        _RegisterButtonWithInput("+ hour", n => AddBias(3_600 * Whole(n, 1)));
        _RegisterButtonWithInput("+ min", n => AddBias(60 * Whole(n, 1)));
        _RegisterButtonWithInput("get item", (id, count) => GetItem(id, count));
        _RegisterButtonWithInput("board step(s)", s =>
        {
            // The active world and the energy manager each get the whole span in a single Update
            // call, in thousandths of the typed number: "10" passes 10,000 to both. The two calls
            // belong together, so board and energy stay in step.
            if (!IsWhole(s, out int seconds)) return;
            ActiveWorld()?.Update(seconds * 1000);
            Man<MergeEnergyMan>().Update(seconds * 1000);
        });
        _RegisterButtonWithInput("set net bias", SetNetBias, NowText);
        // The typed number is passed on unscaled. Negative or non-numeric text fails the unsigned
        // parse and is ignored.
        _RegisterButtonWithInput("set iapamount(yuan)", n => { if (ulong.TryParse(n.Trim(), out var cents)) Man<IAPShopMan>().DebugSetIAPCent(cents); });
        _RegisterButtonWithInput("Set PiggyBank Value", n =>
        {
            // Only a piggy bank whose entry can be shown takes the value; otherwise the input is
            // dropped.
            if (IsWhole(n, out int v) && events.Lookup<PiggyBankEvent>(ActivityType.PiggyBankEvent) is { CanShowEntry: true } piggy)
                piggy.DebugSetProgressValue(v);
        });
        _RegisterButtonWithInput("set active time(s)", n => { if (IsWhole(n, out int seconds)) Man<AccountMan>().DebugSetActiveTime(seconds); });
        // Empty input means "online", which removes the override.
        _RegisterButtonWithInput("set channel", c => SetChannel(c.Length == 0 ? kChannels[0] : c));
        _RegisterDisplayButton("channel: " + currentChannel, () =>
        {
            // The label is read back from currentChannel after the change, so it shows what is
            // stored and not merely what was asked for.
            SetChannel(NextChannel(currentChannel));
            return "channel: " + currentChannel;
        }, "BtnChannel");
        // The second function supplies the text the input field shows: the stored override, or
        // nothing without one.
        _RegisterButtonWithInput("set findver", v => { if (store is { } s) FindGameBridgeHost.SetVersionOverride(s, v); },
            () => store is { } s ? FindGameBridgeHost.VersionOverride(s) ?? "" : "");
        _RegisterButtonWithInput("show condition", id =>
        {
            if (IsWhole(id, out int cond))
                MessageBox(string.Format("条件{0}结果:{1}", cond, Man<ConditionMan>().CheckCondition(cond)));
        });
        // Unreadable parts become 0 and everything not above 0 is dropped: "3, x,-1,7" sets the
        // tags 3 and 7. Empty input therefore sets an empty list.
        _RegisterButtonWithInput("set push tag", tags => Man<PushShopMan>().DebugSetTags(
            [.. tags.Split(',').Select(t => IsWhole(t, out int v) ? v : 0).Where(v => v > 0)]));
        _RegisterButtonWithInput("add push shop", (type, id) =>
        {
            // The type may be the enum member's name, in its exact case, or its number. Both
            // fields must parse before anything changes.
            if (Enum.TryParse<PushShopType>(type.Trim(), out var t) && IsWhole(id, out int goods)) Man<PushShopMan>().DebugSetCurrentGoods(t, goods);
        });
        _RegisterButtonWithInput("task state", id =>
        {
            if (IsWhole(id, out int task)) MessageBox(Man<SchoolMan>().GetTaskState(task).ToString());
        });
        _RegisterButtonWithInput("add to board", id =>
        {
            // The item goes straight to the active board and not through the reward list, marked
            // as spawned by a cheat.
            if (IsWhole(id, out int tid) && ActiveWorld()?.activeBoard is { } board)
                board.SpawnItemMustWithReason(tid, ItemSpawnContext.CreateWithType(ItemSpawnContext.SpawnType.Cheat), 0, 0, false, false);
        });
        _RegisterButtonWithInput("set sessionkey", key =>
        {
            if (store is not { } s) return;
            // Empty input deletes the preference instead of storing an empty key, so "no override"
            // has just one form on the device. Save follows in both cases.
            if (key.Length == 0) s.Delete(kSessionKeyPref);
            else s.SetString(kSessionKeyPref, key);
            s.Save();
        });
        _RegisterButtonWithInput("unlock task", id => UnlockTask(Whole(id, 0)));
        _RegisterButtonWithInput("show iap", id =>
        {
            var iap = Man<IAPShopMan>();
            // A whole number is looked up as a row id, any other text as a product id. A null
            // product formats as an empty message.
            var product = IsWhole(id, out int row) ? iap.GetProductById(row) : iap.GetProduct(id);
            MessageBox(string.Format("{0}", product));
        });
        _RegisterButtonWithInput("play plot", ids => game.StartCoroutineGlobal(_CoPlayPlot(ids)));
        _RegisterButtonWithInput("reset task", ResetTask);
        _RegisterButtonWithInput("load state", text => { store?.SetString(kStatePref, text); });
        _RegisterButtonWithInput("show delay asset info", text =>
        {
            // Needs both a text that parses as an asset and a living asset manager; if either is
            // missing, no box appears.
            if (StringConverterExt.ConvertToAssetConfig(text) is not { } asset || GameScope.FindState<DelayedAssetManager>() is not { } delayed) return;
            var sb = new System.Text.StringBuilder();
            delayed.DebugGetAssetState(sb, asset.Group ?? "", asset.Asset ?? "");
            UIUtility.ShowMessageBoxTop(sb.ToString(), null);
        });
        _RegisterButtonWithInput("toggle switch", name => game.switches.D_Toggle(name.Trim()));
        _RegisterButtonWithInput("sound", name => StartCoroutine(_CoSound(name.Trim())));
        _RegisterButtonWithInput("threeday", id => { if (IsWhole(id, out int act)) Man<Day3TaskMan>().DebugStartAct(act); });
        _RegisterButtonWithInput("claim all bonus", ids =>
        {
            // Unlike the push tags, zero and negative numbers are kept here; only unreadable parts
            // and duplicates go. "12,x,12,40" gives 12 and 40.
            var set = ids.Split(',').Select(t => IsWhole(t, out int v) ? v : (int?)null).Where(v => v != null).Select(v => v!.Value).ToHashSet();
            // The panel is minimized before the claim starts, so it does not cover the board
            // meanwhile.
            _OnBtnMinimize();
            Man<MergeBoardMan>().ClaimAllBonus(set);
        });

        mCurItemRoot = rootC;
        _RegisterInfo("time", t =>
        {
            // Shows the offset, then the game's time in UTC, then in local time. The local value
            // is already shifted in seconds, so it is also printed through UtcDateTime;
            // LocalDateTime would apply the zone a second time.
            long now = Game.GetTimestampSeconds();
            t.Value = string.Format("bias:{0}s {1} {2}", net?.networkBias ?? 0, DateTimeOffset.FromUnixTimeSeconds(now).UtcDateTime,
                DateTimeOffset.FromUnixTimeSeconds(TimeUtility.ConvertUTCSecToLocalSec(now)).UtcDateTime);
        });
        _RegisterInfo("version", t =>
        {
            var app = Game.appSettings;
            var sb = new System.Text.StringBuilder($"{app.variant}@{app.version}({app.versionCode})");
            // The data version appears only once the updater is set up and reports a non-empty
            // one; otherwise the brackets are left out.
            if (Updater(QX4.AppUpdater.AppUpdaterManagerBridge.AppUpdaterGetAppInfoManifest) is { dataResVersion: { Length: > 0 } data })
                sb.Append('[').Append(data).Append(']');
            if (game.hotfix.mIsHotfix == true) sb.Append(".hotfixed");
            t.Value = sb.ToString();
        });
        _RegisterInfo("version", t =>
        {
            var sb = new System.Text.StringBuilder();
            // The check keeps two cases apart: before setup the whole farwatch part is missing,
            // while a usable updater without a config shows it with an empty id.
            if (UpdaterSupported)
                sb.AppendFormat(".farwatch@{0}", Updater(QX4.AppUpdater.AppUpdaterManagerBridge.AppUpdaterGetFWConfig)?.MetaData.farwatchId ?? "");
            sb.AppendFormat(".http@{0}", Game.appSettings.httpServer.urlRoot);
            t.Value = sb.ToString();
        });
        // Shows the platform's key, not the preference written by "set sessionkey", and only in
        // masked form.
        _RegisterInfo("real session", t => t.Value = Masked(RealSessionKey()));
    }

    // ---- plain commands ----------------------------------------------------------------------------

    void SpendAll(CoinType type)
    {
        var coins = Man<CoinMan>();
        // The balance is capped at 2,147,483,647 before the cast, so the cast cannot overflow. A
        // larger balance takes more than one press to empty.
        coins.UseCoin(type, (int)Math.Min(int.MaxValue, (double)coins.GetCoin(type)), GameAction.Cheat);
    }

    float timeScale => Engine.Time.TimeScale;

    /// <summary>The engine's time scale becomes <paramref name="s"/>. No button of the panel runs it.</summary>
    public void _OnBtnSetTimeScale(float s) => SetTimeScale(s);

    void SetTimeScale(float s) => Engine.Time.TimeScale = s;

    /// <summary>Every item of the active board goes, then everything waiting in its reward list.</summary>
    public void ClearBoard()
    {
        if (ActiveWorld() is not { activeBoard: { } board } world) return;
        var items = new List<Item>();
        // The items are collected first and disposed of afterwards, so the board does not change
        // while it is being walked.
        board.WalkAllItem(items.Add);
        // The reward loop that follows reads rewardCount afresh each turn, so it ends only if
        // RemoveItem lowers that count.
        foreach (var i in items) board.DisposeItem(i, ItemDeadType.Common);
        while (world.rewardCount > 0) world.RemoveItem(world.nextReward);
    }

    /// <summary>What the open orders still miss goes to the main board's reward list and then on the board.</summary>
    public void GetOrderItems()
    {
        if (MainWorld() is not { activeBoard: { } board } world) return;
        // Remembered so that the number of rewards added below can be told apart from those
        // already waiting.
        int before = world.rewardCount;
        var have = new Dictionary<int, int>();
        // Counts, per item id, what lies on the board and may be used in an order. Items still
        // waiting in the reward list are not counted.
        board.WalkAllItem(i => { if (ItemUtility.CanUseInOrder(i)) have[i.tid] = have.GetValueOrDefault(i.tid) + 1; });
        var orders = new List<MergeOrder>();
        // All the order sources fill this one list, which relies on each fill method appending and
        // not clearing.
        Man<SchoolMan>().FillActiveTasks(orders);
        Man<DailyTaskMan>().FillDailyTaskOrdered(orders);
        // The live events' own orders count too, all but the season kinds'.
        foreach (var e in events.ActivityList)
            if (!ActivityKinds.IsSeasonLike(e.Type)) e.Task?.FillActiveTask(orders);
        // Demand is summed per item over all orders before the stock is subtracted, so one item on
        // the board cannot satisfy two orders.
        var need = new Dictionary<int, int>();
        foreach (var o in orders)
        {
            // An order without ids or counts is skipped; with arrays of unequal length only the
            // paired entries count.
            if (o.itemIds == null || o.itemTargetCounts == null) continue;
            for (int j = 0; j < o.itemIds.Length && j < o.itemTargetCounts.Length; j++)
                need[o.itemIds[j]] = need.GetValueOrDefault(o.itemIds[j]) + o.itemTargetCounts[j];
        }
        // Adds just the shortfall. If two orders want 2 and 3 of an item and the board holds 4,
        // one is added; with 6 on the board the result is capped at 0 and nothing is.
        foreach (var (id, n) in need)
            for (int k = Math.Max(0, n - have.GetValueOrDefault(id)); k > 0; k--) world.AddReward(id, false);
        int added = world.rewardCount - before;
        // Takes index 0 each time, once per reward added. A null result ends the loop with a
        // toast, and what has not been placed stays in the reward list.
        for (int k = 0; k < added; k++)
            if (board.SpawnRewardItemByIdx(0) == null)
            {
                UIUtility.ShowToast("#MergeTip24");
                break;
            }
    }

    string AccountText()
    {
        var sb = new System.Text.StringBuilder();
        // The network part is left out when there is no NetworkMan, so the text then begins with
        // ".day".
        if (net is { } n)
        {
            if (n.isInSync) sb.Append(".isInSync");
            sb.Append('.').Append(n.state);
        }
        var a = Man<AccountMan>();
        sb.Append(".day").Append(a.playDay).Append(".nextday")
              .Append(DateTimeOffset.FromUnixTimeSeconds(TimeUtility.ConvertUTCSecToLocalSec(a.nextRefreshTime)).UtcDateTime);
        var s = Man<SchoolMan>();
        sb.Append(".order").Append(s.FillTotalCompletedTask(null)).Append(".compatOrder").Append(s.GetTotalTaskProgress());
        return sb.ToString();
    }

    /// <summary>The event adds <paramref name="count"/> of its own token (the one its detail row names).</summary>
    static void AddEventToken(ActivityEvent? e, int count)
    {
        // A missing event, a missing detail row and a token id of 0 all end here quietly, so
        // callers can pass the result of a lookup unchecked.
        if (e?.DetailConfig is { TokenId: > 0 } detail) e.AddToken(detail.TokenId, count);
    }

    /// <summary>The pass starts over: its notice phase, its own records, both tracks back to their start.</summary>
    static void ResetPass(BPEvent pass)
    {
        pass.Notice?.ResetPhase();
        pass.DebugReset();
    }

    /// <summary>The updater is usable once its library has been set up; before that every query of it throws.</summary>
    static bool UpdaterSupported => Updater(QX4.AppUpdater.AppUpdaterManagerBridge.AppUpdaterGetAppUpdaterProgressData) != null;

    /// <summary>
    /// Turns the exception of an updater that is not set up into null, so callers handle it like
    /// missing data. Only NullReferenceException is caught; any other error still reaches the
    /// caller.
    /// </summary>
    static T? Updater<T>(Func<T?> query) where T : class
    {
        try { return query(); }
        catch (NullReferenceException) { return null; }
    }

    /// <summary>The album's rewards granted (as a preview, for no reason) and shown in the album's reward window.</summary>
    void CardAlbumPreview()
    {
        var g = game;
        var album = Man<CardMan>().GetCardAlbumData();
        // With no album running, the table's album 1 supplies the rewards, and the window is
        // opened with id 1 to match.
        if ((album?.GetConfig() ?? g.configMan.GetEventCardAlbumConfig(1)) is not { } row) return;
        UIConfig.Get(CardMan.AlbumRewardWindow).Open(album?.CardAlbumId ?? 1, GrantPreview(row.Reward));
    }

    /// <summary>
    /// A group's rewards granted and shown in the group's reward window; an id with no group row is group 1. With an
    /// album running, the row is that of the album's group (a group the album does not hold, the table's).
    /// </summary>
    void CardGroupPreview(string text)
    {
        var g = game;
        int id = IsWhole(text, out int v) && g.configMan.GetCardGroupConfig(v) != null ? v : 1;
        var held = Man<CardMan>().GetCardAlbumData()?.GetAllGroupDataMap().GetValueOrDefault(id);
        if ((held?.GetConfig() ?? g.configMan.GetCardGroupConfig(id)) is not { } row) return;
        UIConfig.Get(CardMan.GroupRewardWindow).Open(id, GrantPreview(row.Reward));
    }

    /// <summary>
    /// Begins one reward per readable text and skips the rest, so the list can be shorter than the
    /// input or empty. The window receives the same data objects that BeginReward returned.
    /// </summary>
    List<RewardCommitData> GrantPreview(IEnumerable<string> texts)
    {
        var list = new List<RewardCommitData>();
        var rewards = Man<RewardMan>();
        foreach (var s in texts)
            if (StringConverterExt.ConvertToRewardConfig(s) is { } r) list.Add(rewards.BeginReward(r.Id, r.Count, GameAction.None, RewardFlags.None));
        return list;
    }

    void ResetFirstPurchase(bool late)
    {
        // The message goes out after the reset, so its listeners read the cleared state.
        Man<MiscMan>().DebugResetFirstPurchase(late);
        MessageCenter.Get<MSG.GAME_FIRSTPURCHASE_UPDATE>().Dispatch();
    }

    // ---- commands with inputs ----------------------------------------------------------------------

    void AddBias(long seconds)
    {
        // Relative, unlike SetNetBias: with an offset of 3,600, typing 2 for "+ hour" makes it
        // 10,800.
        if (net is { } n) n.DebugSetNetworkBias(n.DebugGetNetworkBias() + seconds);
    }

    /// <summary>
    /// Written in UTC, the zone SetNetBias assumes for a text without one, so the prefilled text
    /// can be edited and sent back as it is.
    /// </summary>
    static string NowText() => DateTimeOffset.FromUnixTimeSeconds(Game.GetTimestampSeconds()).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>A whole number sets the clock offset to that many seconds; a date-time moves the game's clock to it.</summary>
    void SetNetBias(string text)
    {
        if (net is not { } n) return;
        long bias;
        // The number is tried first. For a date, the game's time less the present offset is the
        // unshifted time, and the new offset is the target minus that. With now 1000, offset 200
        // and target 1500: 1500 + 200 - 1000 = 700, and 800 + 700 = 1500.
        if (long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)) bias = seconds;
        else if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at))
            bias = new DateTimeOffset(at, TimeSpan.Zero).ToUnixTimeSeconds() + n.networkBias - Game.GetTimestampSeconds();
        else return;
        // The offset must be set first: the last-active mark and the event check that follow then
        // work on the new time.
        n.DebugSetNetworkBias(bias);
        game.DebugSetLastActive();
        events.SyncCheck();
    }

    /// <summary>A count beginning with "m" holds the grant for the map; otherwise the reward window shows it.</summary>
    void GetItem(string idText, string countText)
    {
        bool toMap = countText.StartsWith('m');
        if (toMap) countText = countText[1..];
        // "m5" has become "5" by now, and a bare "m" or an empty field gives 1.
        int count = (int)Whole(countText, 1);
        if (!uint.TryParse(idText.Trim(), out uint uid)) return;
        var rewards = game.rewardMan;
        int id = (int)uid;
        // Item packs are not granted by this command; the check comes before BeginReward so that
        // no reward is begun for them.
        if (Man<ObjectMan>().IsType(id, ObjConfigType.ItemPack) == true) return;
        var reward = rewards.BeginReward(id, count, GameAction.Cheat, RewardFlags.None);
        // Without a school scene and its map, a reward meant for the map falls through to the
        // reward window and is not lost.
        if (toMap && GameScope.Find<SchoolScene>() is { map: { } map })
        {
            map.pendingRewards.AppendPendingRewards(reward);
            return;
        }
        var list = new List<RewardCommitData> { reward };
        // The list is looked at again when the sequence ends, not now: the default display appears
        // only if the reward is still in it then. With no sequence, it appears at once.
        if (UIUtility.TryShowReward(list) is { } sequence)
            sequence.OnEnd = () => { if (list.Count > 0) UIUtility.ShowDefaultReward(list[0]); };
        else UIUtility.ShowDefaultReward(reward);
    }

    void UnlockTask(long id)
    {
        var school = Man<SchoolMan>();
        if (school.GetTaskConfig((int)id) is not { } row) return;
        // Marks the tasks listed in the row as finished, not the task itself, then opens its area.
        // An id without a row changes nothing.
        foreach (var t in row.UnlockTask) school.DebugSetTaskFinished(t, true);
        school.UnlockArea(row.Area);
    }

    void ResetTask(string text)
    {
        long id = Whole(text, 0);
        // Makes the task reachable first, then takes back its own finished mark, so it ends up
        // open and not done.
        UnlockTask(id);
        var school = Man<SchoolMan>();
        school.DebugSetTaskFinished((int)id, false);
        var guides = Man<GuideManager>();
        // Only these two tasks have a guide that is undone with them; other ids leave the guides
        // alone.
        if (id == 25) guides.UnfinishGuideAndRefresh(19);
        else if (id == 6) guides.UnfinishGuideAndRefresh(23);
        school.SetListDirty();
        game.StartCoroutineGlobal(_CoSyncTaskIcons());
    }

    /// <summary>
    /// Started on the game because its first step closes the panel. Two frames pass between closing
    /// the windows and redrawing the markers, and without a school scene the redraw is skipped.
    /// </summary>
    System.Collections.IEnumerator _CoSyncTaskIcons()
    {
        Close();
        UIConfig.Get(nameof(UILevelUp)).Close();
        yield return null;
        yield return null;
        GameScope.Find<SchoolScene>()?.map.RefreshMarkers();
    }

    System.Collections.IEnumerator _CoPlayPlot(string ids)
    {
        Close();
        UIConfig.Get(nameof(UILevelUp)).Close();
        yield return new Solvane.Engine.Coroutines.WaitForSeconds(2f);
        // Unreadable parts are kept as 0 and not dropped, so "12,x,30" plays 12, 0, 30.
        UIUtility.ShowPlot([.. ids.Split(',').Select(t => (int)Whole(t, 0))], null);
    }

    /// <summary>Watches the next rewarded video and shows how the watch ended: success, error text, error code.</summary>
    System.Collections.IEnumerator _CoAds()
    {
        var ads = Man<AdsMan>();
        var task = ads.WatchNextAds(BonusAdsType.AdsManAds);
        // Resumes once the watch is over, so the result fields below are read only after they are
        // settled.
        yield return task;
        MessageBox(string.Format("{0},{1},{2}", task.isSuccess, task.error, task.errorCode));
    }

    static System.Collections.IEnumerator _CoSound(string name)
    {
        if (!SoundManager.HasInstance) yield break;
        int id = SoundManager.Instance.TriggerSound(name);
        yield return new Solvane.Engine.Coroutines.WaitForSeconds(3f);
        // Checked again because the sound manager may have gone during the three seconds. The id
        // from TriggerSound stops this one sound and no other.
        if (SoundManager.HasInstance) SoundManager.Instance.StopSound(id);
    }

    /// <summary>Every item the merge items' and the Marlisk tabs list is unlocked in the handbook.</summary>
    void UnlockGallery()
    {
        var handbook = Man<HandbookMan>();
        // The gallery lists the main board's items: their show counts are that board's.
        var env = game.GetManager<MergeBoardMan>().managers.env;
        var categories = new List<int>();
        var series = new List<IHandbookSeriesConfig>();
        var items = new List<int>();
        foreach (var tab in new[] { EnumHandbookTab.MergeItem, EnumHandbookTab.Marlisk })
        {
            // The lists are reused, and the fill calls add to them, once per category for the
            // series. Without clearing, the second tab would also process the first tab's series.
            categories.Clear();
            series.Clear();
            handbook.FillCollectionCategoryOrdered(tab, categories);
            foreach (int category in categories) handbook.FillSeriesInCategoryOrdered(tab, category, series);
            // A tab without categories (the students') lists its series directly.
            if (categories.Count == 0) handbook.FillAllSeriesOrdered(tab, series);
            foreach (var s in series)
            {
                items.Clear();
                handbook.FillAllItemsForSeriesOrdered(tab, s.id, items);
                foreach (int item in items)
                {
                    // Seen first: the categories' show counts rise with what the gallery now lists.
                    env.SetItemShowInCategory(item);
                    handbook.UnlockItem(tab, item);
                }
            }
        }
    }

    /// <summary>The preference of the session key the bridge hands the find game in place of the real one (development tools only).</summary>
    public const string kSessionKeyPref = "UserSession";
    const string kStatePref = "State";

    /// <summary>
    /// Never null, so Masked can take it directly; an absent key shows as an empty line.
    /// </summary>
    string RealSessionKey() => mPlatform.GetUserSessionKey() ?? "";

    /// <summary>Only the last four characters show.</summary>
    public static string Masked(string key) => key.Length <= 4 ? key : new string('*', key.Length - 4) + key[^4..];

    /// <summary>
    /// May be null, so each use tests it first and the command then does nothing or shows a
    /// default.
    /// </summary>
    IKeyValueStore? store => game.services.store;

    /// <summary>The update channel override stored on the device, or "online" without one.</summary>
    public string currentChannel => store?.GetString(GameUpdateManager.kOverrideChannel) is { Length: > 0 } c ? c : kChannels[0];

    /// <summary>The channel after <paramref name="current"/>, wrapping to "online"; an unknown one is followed by "online".</summary>
    public static string NextChannel(string current)
    {
        // Stays -1 for an unknown channel. The remainder wraps the last one: index 3 of 4 gives (3
        // + 1) % 4 = 0, which is "online".
        int i = -1;
        for (int k = 0; k < kChannels.Count; k++) if (kChannels[k] == current) i = k;
        return i < 0 ? kChannels[0] : kChannels[(i + 1) % kChannels.Count];
    }

    /// <summary>Stores the override ("online" deletes it); the updater uses it from the next start.</summary>
    public void SetChannel(string channel)
    {
        string value = channel == kChannels[0] ? "" : channel;
        // The update manager gets the change when there is one; otherwise the same key is written
        // directly, where currentChannel reads it. An empty value stands for no override on both
        // ways.
        if (game.updateManager is { } up) up.SetOverrideChannel(value);
        else if (store is { } s)
        {
            if (value.Length == 0) s.Delete(GameUpdateManager.kOverrideChannel);
            else s.SetString(GameUpdateManager.kOverrideChannel, value);
        }
    }

    // ---- operations no button runs ------------------------------------------------------------------

    /// <summary>
    /// Flips the running blur of the main camera (its world blurred on the screen, the windows over it sharp), adding
    /// one switched off first when there is none.
    /// </summary>
    public void _OnBtnGaussianBlur()
    {
        if (Engine.MainCamera is not { } cam) return;
        if (cam.Node.GetComponent<MBEffectGaussianBlur>() is not { } blur)
        {
            blur = cam.Node.AddComponent<MBEffectGaussianBlur>();
            // Added switched off so that the flip below turns it on; left enabled, the first call
            // would switch the new blur off again.
            blur.Enabled = false;
        }
        MBEffectGaussianBlur.SetEnable(cam, !blur.Enabled, staticBlur: false);
    }

    public void _OnBtnRefreshDailyOrder() => Man<DailyOrderMan>().DebugRefresh();
    public void _OnBtnShowUIRate() => UIManager.Instance.OpenWindow(ServiceWindows.UIRate);
    public void _OnBtnClearLuckyWheel() => Man<LuckyWheelMan>().DebugClear();
    /// <summary>Every item of the main board is frozen (and not locked).</summary>
    public void _OnMakeAllSpider()
    {
        if (MainWorld()?.activeBoard is not { } board) return;
        board.WalkAllItem(i => i.SetState(false, true));
    }

    public void _OnBtnTestNotification() => NotificationManager.DebugSchedule();
    public void _OnBtnClearABTest() => Man<AccountMan>().DebugClearGroup();

    /// <summary>The panel and the level-up window close, then five seconds pass.</summary>
    public System.Collections.IEnumerator _CoTestModalTask()
    {
        Close();
        UIConfig.Get(nameof(UILevelUp)).Close();
        yield return new Solvane.Engine.Coroutines.WaitForSeconds(5f);
    }

    public void _OnBtnShowActiveItem() => MessageBoxTop(Man<MergeWorldMan>().DebugActiveItemToString());
}
