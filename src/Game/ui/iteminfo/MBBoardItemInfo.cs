/*
 * Runs the info strip of the merge board and its action buttons. Setup finds the widgets once;
 * InitOnPreOpen then subscribes to world, board and message events for one opening, and
 * CleanupOnPostClose drops them. Selection and sale events fill the texts and set mActItem, while
 * the buttons follow in Update, which turns the item's state into a bit mask and rebinds them when
 * the mask differs from mCurMode. The same strip also shows cell info, a season intro line and a
 * sliding merge event tag. MBBoardItemRequire draws one needed item.
 */
using System.Globalization;
using Config;
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The strip under the board: name, description, level, count-down and required items of the
/// selected item with up to two actions; the buy-back offer after a sale; the accepted items of a
/// selected special cell; a hint when nothing is selected. It owns no game state.
/// </summary>
public sealed class MBBoardItemInfo : Component
{
    /// <summary>
    /// The number serves as the bit in the action mask, the index in mActTable and the order in
    /// which kinds claim the two places; the name is the widget's node name. Max is the count and
    /// has no button.
    /// </summary>
    public enum ActType
    {
        BuyBack = 0, Unfrozen = 1, SpeedUp = 2, Chest_Open = 3, Chest_Wait = 4, Bubble = 5, TimeCapsule = 6,
        Stack = 7, Sell = 8, Sell_Bubble = 9, Max = 10,
    }

    /// <summary>
    /// BuyBack gives 1, Bubble 32 and Sell_Bubble 512, so a bubble that can be popped or sold has
    /// mask 544.
    /// </summary>
    public static int _ActFlag(ActType t) => 1 << (int)t;

    /// <summary>Tint of a frozen item's preview.</summary>
    public static readonly Color iconColFrozen = UIPalette.Board.IconFrozen;

    Node actRoot = null!;
    /// <summary>
    /// Indexed by ActType; a missing widget is kept as null so that later kinds stay at their own
    /// index.
    /// </summary>
    readonly List<MBBoardItemActBase?> mActTable = new();
    /// <summary>
    /// The selected item or, while mIsUnsell is set, the one just sold. Update drops it once it is
    /// dead or off the board, except during a buy-back offer.
    /// </summary>
    Item? mActItem;
    /// <summary>
    /// Owns this opening's event and message subscriptions; restarting it ends them together.
    /// </summary>
    Lifetime? mOpen;
    bool mIsUnsell;
    /// <summary>
    /// The mask the buttons were last built for. -1 equals no mask, so setting it makes the next
    /// Update rebuild and rebind them even if the new item offers the same actions.
    /// </summary>
    int mCurMode = -1;
    Image iconImage = null!;
    Node goFrozen = null!;
    Text textName = null!, textDesc = null!, textLevel = null!, textTimer = null!;
    Node goMax = null!, goDetailRoot = null!, goRequireRoot = null!, goRequireIndRoot = null!;
    Button btnInfo = null!;
    MBBoardItemRequire[] requireSlots = Array.Empty<MBBoardItemRequire>();
    public MBBoardGridInfo gridInfo = null!;
    MergeWorld? mWorld;
    Node? btnBoardColor;
    Node? goActivityIntro;
    Text? textActivityIntro, textActivityCD;
    Button? btnActivityInfo;
    Node? goActivityEnergy;
    Text? textActivityEnergy;
    RectTransform? trMergeEvent;
    Text? textMergeEvent;
    Sequence? mergeEventTransit;

    /// <summary>How far left of its place the merge event's tag hides.</summary>
    public const float kMergeEventHidden = -300f * kUnit;

    /// <summary>The flag that the shown bubble holds the race's energy, and its "+N".</summary>
    public bool activityEnergyShown => goActivityEnergy?.ActiveSelf ?? false;
    public string activityEnergyText => textActivityEnergy?.Value ?? "";
    /// <summary>The merge event's progress tag: shown while it slides in and out, with "value/next".</summary>
    public bool mergeEventTagShown => trMergeEvent?.Node.ActiveSelf ?? false;
    public string mergeEventTagText => textMergeEvent?.Value ?? "";
    public RectTransform? mergeEventTag => trMergeEvent;

    /// <summary>The running season's intro line (its text, count-down and info button) shows under its own board.</summary>
    public bool activityIntroShown => goActivityIntro?.ActiveSelf ?? false;
    public string activityIntroText => textActivityIntro?.Value ?? "";
    public string activityCountdownText => textActivityCD?.Value ?? "";
    public Button? activityInfoButton => btnActivityInfo;

    /// <summary>The palette button, offered while nothing is selected.</summary>
    public bool boardColorShown => btnBoardColor?.ActiveSelf ?? false;

    public Item? shownItem => mActItem;
    public int currentMode => mCurMode;
    public string nameText => textName.Value;
    public string descTextValue => textDesc.Value;
    public string levelText => textLevel.Value;
    public bool levelBadgeShown => textLevel.Node.Parent!.ActiveSelf;
    public bool timerShown => textTimer.Node.Parent!.ActiveSelf;
    public string timerText => textTimer.Value;
    public IReadOnlyList<MBBoardItemRequire> requires => requireSlots;
    public bool requireRowShown => goRequireRoot.ActiveSelf;

    /// <summary>The widget of a kind, or none when its child is missing.</summary>
    public MBBoardItemActBase? Act(ActType t) => mActTable[(int)t];

    /// <summary>The shown action kinds, in table order.</summary>
    public IEnumerable<ActType> shownActs =>
        Enumerable.Range(0, mActTable.Count).Where(i => mActTable[i] is { } a && a.Node.ActiveSelf).Select(i => (ActType)i);

    /// <summary>The game the board is shown in: its running season, whose own board shows the season's intro line.</summary>
    IBoardViewGame mShownIn = null!;

    /// <summary>
    /// Must run once before InitOnPreOpen and before Act, which index the widgets found here. It
    /// adds click handlers, so repeating it would double them.
    /// </summary>
    public void Setup()
    {
        mShownIn = Resolve<IBoardViewGame>();
        actRoot = Node.Find("Acts")!;
        iconImage = Node.FindComponent<Image>("Preview/Icon");
        goFrozen = Node.Find("Preview/Icon/Frozen")!;
        textName = Node.FindComponent<Text>("Detail/NameRow/Name");
        textName.Wrap = false;
        textDesc = Node.FindComponent<Text>("Detail/Desc");
        textLevel = Node.FindComponent<Text>("Preview/Level/Text");
        goMax = Node.Find("Preview/Level/Max")!;
        textTimer = Node.FindComponent<Text>("Preview/Timer/Text");
        btnInfo = Node.FindComponent<Button>("Detail/BtnInfo");
        goDetailRoot = Node.Find("Detail")!;
        goRequireRoot = Node.Find("Detail/Require")!;
        goRequireIndRoot = Node.Find("Detail/RequireInd")!;
        var slots = new List<MBBoardItemRequire>();
        // Slots keep child order, and children without the component are passed over.
        for (int i = 0; i < goRequireRoot.ChildCount; i++)
            if (goRequireRoot.GetChild(i).GetComponent<MBBoardItemRequire>() is { } r) slots.Add(r.Init());
        requireSlots = slots.ToArray();
        gridInfo = Node.FindComponent<MBBoardGridInfo>("GridInfo");
        gridInfo.Setup();
        btnInfo.AddClick(_OnBtnShowMergeChain);
        Node.Find("Preview")?.GetComponent<Button>()?.AddClick(_OnBtnPreview);
        btnBoardColor = Node.Find("BtnBoardColor");
        goActivityIntro = Node.Find("ActivityIntro");
        textActivityIntro = goActivityIntro?.FindComponent<Text>("Text");
        textActivityCD = goActivityIntro?.FindComponent<Text>("CD");
        btnActivityInfo = goActivityIntro?.FindComponent<Button>("BtnInfo");
        btnActivityInfo?.AddClick(_OnBtnActivityManual);
        goActivityEnergy = Node.Find("Preview/ActivityEnergy");
        textActivityEnergy = goActivityEnergy?.FindComponent<Text>("Text");
        if (goActivityEnergy?.GetComponent<Image>() is { } badge) badge.Sprite = this.ItemIcons().Badge;
        trMergeEvent = Node.Find("MergeEvent")?.RectTransform;
        textMergeEvent = trMergeEvent?.Node.FindComponent<Text>("Text");
        // Its lower-left corner on the strip's upper-left corner: position zero is in view.
        if (trMergeEvent != null) trMergeEvent.Pivot = System.Numerics.Vector2.Zero;
        btnBoardColor?.GetComponent<Button>()?.AddClick(() => UIBoardColor.Res.Open());
        mActTable.Clear();
        for (int kind = 0; kind < (int)ActType.Max; kind++)
        {
            var name = ((ActType)kind).ToString();
            var act = actRoot.Find(name)?.GetComponent<MBBoardItemActBase>();
            if (act == null) GameLog.Board.FormatError("acttype {0} not found", name);
            else act.Initialize();
            // Added even when null: skipping it would shift later kinds onto the wrong index.
            mActTable.Add(act);
        }
    }

    /// <summary>
    /// Starts one opening of the strip. The world and its active board are captured here, so the
    /// events stay tied to the same objects for connecting and disconnecting.
    /// </summary>
    public void InitOnPreOpen()
    {
        mWorld = AroundBoard.boardView.world;
        var open = UIServices.Opening(this, ref mOpen);
        if (mWorld is { } world)
        {
            var board = world.activeBoard;
            open.Connect(h => world.onSelledItemChange += h, h => world.onSelledItemChange -= h, _OnHandleSoldItemChange);
            open.Connect(h => world.onChestWaitStart += h, h => world.onChestWaitStart -= h, _RefreshItem);
            open.Connect(h => world.onChestWaitFinish += h, h => world.onChestWaitFinish -= h, _RefreshItem);
            open.Connect(h => board.onItemStateChange += h, h => board.onItemStateChange -= h, _RefreshItem);
            open.Connect(h => board.onUseTimeScaleSource += h, h => board.onUseTimeScaleSource -= h, _RefreshItem);
        }
        open.Listen(MessageCenter.Get<MSG.UI_BOARD_SELECT_ITEM>(), _OnMessageBoardSelectItem);
        open.Listen(MessageCenter.Get<MSG.UI_BOARD_SELECT_CELL>(), _OnMessageBoardSelectCell);
        open.Listen(MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>(), _OnSecondPass);
        open.Listen(MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_REFRESH>(), _OnActivityRefresh);
        _ClearAction();
        _ShowEmptyInfo();
        // Must follow _ShowEmptyInfo, whose reset switches the detail block on; the intro line
        // takes that block's place and switches it off.
        _TryShowActivityIntro();
        _HideMergeEventInfo();
        gridInfo.Hide();
        AroundBoard.boardView.SetParam(BoardViewParam.CompItemInfo, this);
    }

    /// <summary>
    /// Ends the subscriptions first, so no event can refill the strip while it is being emptied.
    /// </summary>
    public void CleanupOnPostClose()
    {
        mOpen?.Restart();
        _HideMergeEventInfo();
        mWorld = null;
        _ClearAction();
        _ShowEmptyInfo();
        gridInfo.Hide();
    }

    /// <summary>
    /// The node is returned whether or not the button is showing, and is null when the widget or
    /// its button is missing.
    /// </summary>
    public Node? GetChestOpenButton() => Act(ActType.Chest_Open)?.Node.Find("Root/Btn");

    public Node? GetChestSpeedupButton() => Act(ActType.Chest_Wait)?.Node.Find("Root/Btn");

    void _RefreshItem(Item item)
    {
        // The events fire for any item on the board, so only the shown one is redrawn; a buy-back
        // offer is left alone because its text is not the item's own.
        if (mActItem != null && !mIsUnsell && mActItem.id == item.id) _ShowNormalInfo(item);
    }

    void _OnSecondPass()
    {
        _UpdateActivityCountdown();
        // Passing null during a buy-back offer hides the count-down.
        _TryUpdateItemCountdown(mIsUnsell ? null : mActItem);
    }

    /// <summary>
    /// Null when no season runs or when the running event is of another type.
    /// </summary>
    SeasonEvent? _Season() => mShownIn.seasonEvent as SeasonEvent;

    /// <summary>On the running season's own board, while its world is active, the intro line shows with its count-down.</summary>
    void _TryShowActivityIntro()
    {
        if (goActivityIntro == null) return;
        var e = _Season();
        // Compared by world, so the line stays hidden when the strip is opened over another board
        // during the season.
        bool show = e is { WorldActive: true } && e.World?.World is { } own && own == mWorld;
        goActivityIntro.SetActive(show);
        if (!show) return;
        goDetailRoot.SetActive(false);
        textActivityIntro!.Value = I18N.Text(e!.DetailConfig?.OpenDescKey ?? "");
        _UpdateActivityCountdown();
    }

    void _HideActivityIntro()
    {
        // Does nothing unless the line shows, so it can be called on every selection without
        // switching the detail block.
        if (goActivityIntro is not { ActiveSelf: true }) return;
        goActivityIntro.SetActive(false);
        goDetailRoot.SetActive(true);
    }

    /// <summary>Until the start, then until the extended end, then until the season's entry goes away.</summary>
    void _UpdateActivityCountdown()
    {
        if (goActivityIntro is not { ActiveSelf: true } || _Season() is not { } e) return;
        // The tests run in time order and the first that holds picks the target. Past the extended
        // end, an extendable season counts to its end plus the disappear offset, and any other to
        // the extended end plus the announce duration in hours: 2 hours adds 7200 seconds.
        long now = global::Game.GetTimestampSeconds();
        long target = now < e.TimestampStart ? e.TimestampStart
            : now < e.TimestampEndExtended ? e.TimestampEndExtended
            : e.Extendable ? e.TimestampEnd + e.DisappearOffset
            : e.TimestampEndExtended + (e.Man.services.global()?.RankingAnnounceDuration ?? 0) * 3600L;
        // A target already passed shows 0 rather than a negative time.
        UIUtility.CountdownShortDDHHMMSS(textActivityCD!, Math.Max(0, target - now));
    }

    void _OnBtnActivityManual()
    {
        if (goActivityIntro is not { ActiveSelf: true } || _Season() is not { } e) return;
        e.OpenWindow(UIActivityExchange.HelpWindow);
    }

    /// <summary>Every tenth merge of the merge event (and its start) slides its tag in with the track's value and next goal.</summary>
    void _OnActivityRefresh(IEntryActivity? e)
    {
        // Values 0, 10 and 20 pass and 13 does not; other activities and a merge event without an
        // active track are ignored.
        if (e is not MergeEvent me || me.ActiveTrack is not { } track || track.value % 10 != 0) return;
        _RefreshMergeEventInfo(track);
    }

    void _RefreshMergeEventInfo(RewardTrackEntity track)
    {
        // An index at or past the list's end means no reward is left to aim for, and it would also
        // be out of range in the next line.
        if (trMergeEvent == null || track.nextReward >= track.TrackReward.Count) return;
        textMergeEvent!.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", track.value, track.TrackReward[track.nextReward].Value);
        // Stops the running slide, so that the new one alone moves the tag, starting from where it
        // now stands.
        mergeEventTransit?.Kill();
        mergeEventTransit = TransitMergeEventInfo();
    }

    // In from the left (faster the less of it is out), a second in view, then out to the left and hidden.
    Sequence TransitMergeEventInfo()
    {
        var rt = trMergeEvent!;
        var tweens = Engine.Tweens();
        var seq = tweens.Sequence();
        rt.Node.SetActive(true);
        // r is the hidden share of the way: 1 when fully out, 0.5 halfway, 0 in place. The slide
        // takes 0.3 s times r, so halfway takes 0.15 s at the same speed, and a tag already in
        // view skips the slide and only restarts its second of waiting.
        float x = rt.AnchoredPosition.X, r = x / kMergeEventHidden;
        if (r > 0)
        {
            rt.AnchoredPosition = new System.Numerics.Vector2(MathF.Max(x, kMergeEventHidden), 0);
            seq.Append(tweens.AnchoredPosition(rt, System.Numerics.Vector2.Zero, 0.3f * r));
        }
        seq.AppendInterval(1f);
        seq.Append(tweens.AnchoredPosition(rt, new System.Numerics.Vector2(kMergeEventHidden, 0), 0.4f));
        seq.AppendCallback(() =>
        {
            rt.Node.SetActive(false);
            mergeEventTransit = null;
        });
        return seq;
    }

    /// <summary>
    /// Kills the sequence before moving the tag, since a running tween would pull it back into
    /// view. The tag is left at the hidden position, where the next slide starts with r = 1.
    /// </summary>
    void _HideMergeEventInfo()
    {
        mergeEventTransit?.Kill();
        mergeEventTransit = null;
        if (trMergeEvent == null) return;
        trMergeEvent.AnchoredPosition = new System.Numerics.Vector2(kMergeEventHidden, 0);
        trMergeEvent.Node.SetActive(false);
    }

    /// <summary>
    /// Forgets the item and hides the buttons but leaves the texts alone, so callers that want an
    /// empty strip also call _ShowEmptyInfo.
    /// </summary>
    void _ClearAction()
    {
        mActItem = null;
        mCurMode = -1;
        foreach (var a in mActTable)
        {
            a?.ClearData();
            a?.Hide();
        }
    }

    void _ShowEmptyInfo()
    {
        iconImage.Node.Parent!.SetActive(false);
        textTimer.Node.Parent!.SetActive(false);
        AroundBoard.boardView.currentBoardInfoItem = null;
        _SetTexts(string.Empty, I18N.Text("#MergeTip2"));
        _Reset();
        // Must come after _Reset, which hides this button; it shows only when there are colours to
        // choose from.
        btnBoardColor?.SetActive(EL.GameScope.Get<IBoardColorSetting>().colors.Count > 0);
    }

    /// <summary>
    /// Brings the strip to a common base before a view switches on what it needs: no level, info
    /// button, required row, cell info or palette, full room for the description, and the detail
    /// block on.
    /// </summary>
    void _Reset()
    {
        btnBoardColor?.SetActive(false);
        textLevel.Node.Parent!.SetActive(false);
        btnInfo.Node.SetActive(false);
        goRequireRoot.SetActive(false);
        _SetDescRoom(false);
        gridInfo.Hide();
        goDetailRoot.SetActive(false);
        goDetailRoot.SetActive(true);
    }

    void _OnMessageBoardSelectItem(Item? item)
    {
        _HideActivityIntro();
        if (item == null)
        {
            // Deselecting while a sale can still be undone keeps the buy-back offer on the strip.
            if (AroundBoard.boardView.world?.undoItem == null)
            {
                _ClearAction();
                _ShowEmptyInfo();
            }
            return;
        }
        // Selecting the shown item again changes nothing and plays no sound.
        if (mActItem != null && !mIsUnsell && mActItem.id == item.id) return;
        _ShowNormalInfo(item);
        mActItem = item;
        // Makes the next Update bind the buttons to this item, even when its mask equals the
        // previous item's.
        mCurMode = -1;
        var snd = item.config?.SelectSnd;
        if (!string.IsNullOrEmpty(snd)) UISound.Trigger(new SfxValue("SelectBoardItem", snd));
    }

    void _OnMessageBoardSelectCell(int col, int row)
    {
        _HideActivityIntro();
        _ShowCellInfo(col, row);
    }

    /// <summary>
    /// A sold item turns the strip into a buy-back offer. Null only ends that state; the texts stay
    /// until the next selection message, and Update clears the buttons if the item is gone.
    /// </summary>
    void _OnHandleSoldItemChange(Item? item)
    {
        mIsUnsell = item != null;
        if (item == null) return;
        mActItem = item;
        iconImage.Node.Parent!.SetActive(false);
        textTimer.Node.Parent!.SetActive(false);
        AroundBoard.boardView.currentBoardInfoItem = null;
        _SetTexts(I18N.Text("#MergeUndoSale"), I18N.Text("#MergeTip16"));
        _Reset();
    }

    /// <summary>
    /// Fills the strip for an item without binding the buttons, so _RefreshItem can redraw texts
    /// and preview while mActItem and mCurMode stay as they are. _Reset must precede the level,
    /// info button and required row, which it would otherwise hide again.
    /// </summary>
    void _ShowNormalInfo(Item item)
    {
        _SetPreviewIcon(item);
        AroundBoard.boardView.currentBoardInfoItem = item;
        _SetTexts(ItemUtility.GetItemRuntimeShortName(item), ItemUtility.GetItemDesc(item));
        _Reset();
        int level = item.world.env.GetItemLevel(item.tid);
        textLevel.Value = level.ToString(CultureInfo.InvariantCulture);
        goMax.SetActive(item.world.env.IsItemMaxLevel(item.tid));
        bool chain = UIUtility.CanPopupMergeItemDetail(item.tid);
        // The badge needs a level above 0 and a merge chain that can be opened; the info button
        // needs only the chain.
        textLevel.Node.Parent!.SetActive(level > 0 && chain);
        btnInfo.Node.SetActive(chain);
        // The race's energy is flagged on a bubble that holds it (the pop buys it with gems).
        BoardUtility.ShowActivityEnergy(ItemUtility.IsInBubble(item) ? item : null, goActivityEnergy, textActivityEnergy);
        _ShowRequire(item);
        if (UIManager.hooks.isGameRunning()) UIUtility.TryTriggerGuideCheck();
    }

    // The preview is the item's own picture, as the board draws it (an eating source's eating or output picture);
    // a frozen item shows its row's picture under its ice.
    void _SetPreviewIcon(Item item)
    {
        _TryUpdateItemCountdown(item);
        iconImage.Node.Parent!.SetActive(true);
        iconImage.Sprite = item.isFrozen ? this.ItemIcons().GetIcon(item.tid) : this.ItemIcons().GetIcon(item);
        iconImage.Color = item.isFrozen ? iconColFrozen : Color.White;
        goFrozen.SetActive(item.isFrozen);
    }

    /// <summary>Name and description, each fitted inside its box; the description gets the room the required row leaves.</summary>
    void _SetTexts(string name, string desc)
    {
        TextFit.Set(textName, name, kNameSize * kUnit, kNameMinSize * kUnit);
        // Kept so that _SetDescRoom can fit the whole description again when its box changes
        // height.
        mDescValue = desc;
        TextFit.Set(textDesc, desc, kDescSize * kUnit, kDescMinSize * kUnit);
    }

    void _SetDescRoom(bool requireShown)
    {
        // Fitting the text again is needed only when the box really changes, so a repeated call
        // with the same state returns at once.
        if (mDescRoomForRequire == requireShown) return;
        mDescRoomForRequire = requireShown;
        textDesc.Node.RectTransform!.Stretch(0, (requireShown ? kRequireHeight : 0f) * kUnit, 0, kNameHeight * kUnit);
        TextFit.Set(textDesc, mDescValue ?? textDesc.Value, kDescSize * kUnit, kDescMinSize * kUnit);
    }

    string? mDescValue;
    bool mDescRoomForRequire;

    /// <summary>The strip's text boxes, for checks that their text stays inside.</summary>
    public IEnumerable<Text> texts => [textName, textDesc, textLevel, textTimer];

    public const float kNameSize = 26, kNameMinSize = 18, kDescSize = 19, kDescMinSize = 14, kRequireHeight = 46, kNameHeight = 34;

    /// <summary>Seconds of the item's count-down, or none when nothing runs.</summary>
    public static long? ItemCountdownSeconds(Item? item)
    {
        if (item == null || !item.isActive) return null;
        if (ItemUtility.TryGetItemSpeedUpInfo(item, out var com, out _, out _))
        {
            // A source putting out items is tested before the general source case, which would
            // also match it. The first rounds the elapsed time down, so 60 s with 12500 ms gone
            // gives 48; the revive case rounds the remainder down, so 30000 less 12500 ms gives
            // 17. A chest that is not waiting or an eater that is not eating gives 0.
            return com switch
            {
                ItemClickSourceComponent tap when tap.isOutputing => tap.config.OutputTime - tap.outputMilli / 1000,
                ItemClickSourceComponent tap => (tap.reviveTotalMilli - tap.reviveMilli) / 1000,
                ItemChestComponent chest => chest.isWaiting ? chest.openWaitLeftMilli / 1000 : 0,
                ItemEatSourceComponent eat => eat.state == ItemEatSourceComponent.Status.Eating ? (eat.eatTotalMilli - eat.eatMilli) / 1000 : 0,
                _ => 0,
            };
        }
        // An item with no speed-up may still have a Tesla timer; less than a second left counts as
        // 0.
        if (item.GetEnabledCom<ItemSkillComponent>() is { skillType: SkillType.Tesla } tesla)
            return tesla.teslaLeftMilli >= 1000 ? tesla.teslaLeftMilli / 1000 : 0;
        return null;
    }

    /// <summary>
    /// The count last applied. Update compares with it each frame, so the text and the node are
    /// touched only when the second changes.
    /// </summary>
    long? mTimerSec;

    void _TryUpdateItemCountdown(Item? item)
    {
        var s = ItemCountdownSeconds(item);
        mTimerSec = s;
        var timer = textTimer.Node.Parent!;
        // Null and 0 both hide the count-down, so a finished timer does not linger at zero.
        if (s is not { } sec || sec <= 0)
        {
            timer.SetActive(false);
            return;
        }
        UIUtility.CountdownShortDDHHMMSS(textTimer, sec);
        timer.SetActive(true);
    }

    /// <summary>
    /// Shows what an item still has to be fed. Items with neither eating component return with the
    /// row hidden, as _Reset left it.
    /// </summary>
    void _ShowRequire(Item item)
    {
        int n = 0;
        if (item.GetEnabledCom<ItemEatSourceComponent>() is { } src)
        {
            // The needs of an eating source are listed only while it is empty; in its other states
            // the row stays hidden.
            if (src.state != ItemEatSourceComponent.Status.Empty) return;
            goRequireRoot.SetActive(true);
            _SetDescRoom(true);
            goRequireIndRoot.SetActive(false);
            foreach (var (tid, need) in src.eatItemNeeded)
            {
                // The count is capped at the need. Needs beyond the available slots are counted in
                // n but not drawn.
                if (n < requireSlots.Length) requireSlots[n].Show(item.world.env, tid, Math.Min(need, src.GetItemCountInStomach(tid)), need);
                n++;
            }
            // Slots left from the previous item are switched off; the Min keeps the start in range
            // when n exceeds the slots.
            for (int i = Math.Min(n, requireSlots.Length); i < requireSlots.Length; i++) requireSlots[i].Node.SetActive(false);
            return;
        }
        if (item.GetEnabledCom<ItemEatComponent>() is { } eat)
        {
            goRequireRoot.SetActive(true);
            _SetDescRoom(true);
            for (int g = 0; g < eat.eatGroupCount; g++)
            {
                var group = eat.GetEatItemNeeded(g);
                if (group == null) continue;
                foreach (var (tid, need) in group.itemNeeded)
                {
                    if (n < requireSlots.Length) requireSlots[n].Show(item.world.env, tid, eat.GetItemCountInStomach(tid), need);
                    // n runs on across the groups, so their needs fill one row of slots in
                    // sequence.
                    n++;
                }
            }
            for (int i = Math.Min(n, requireSlots.Length); i < requireSlots.Length; i++) requireSlots[i].Node.SetActive(false);
            if (eat.eatGroupCount >= 2)
            {
                goRequireIndRoot.SetActive(true);
                // The marks alternate between slots and the gaps between them: 3 needs light 5
                // marks, and 4 needs light all 7 that the layout has.
                for (int k = 0; k < goRequireIndRoot.ChildCount; k++) goRequireIndRoot.GetChild(k).SetActive(k < 2 * n - 1);
            }
            else
            {
                goRequireIndRoot.SetActive(false);
            }
        }
    }

    void _ShowCellInfo(int col, int row)
    {
        // The item view is emptied first, so a cell that accepts nothing leaves the plain empty
        // strip.
        _ClearAction();
        _ShowEmptyInfo();
        var board = AroundBoard.boardView.world?.activeBoard;
        if (board == null) return;
        var list = ObjectPool<List<int>>.Alloc();
        try
        {
            // A pooled list may still hold a former user's entries. It goes back to the pool in
            // the finally block even on an exception, so nothing may keep a reference to it after
            // this method.
            list.Clear();
            int gridTid = board.GetGridTid(col, row);
            AroundBoard.rules.FillMatchItemList(gridTid, list);
            if (list.Count > 0)
            {
                // _ShowEmptyInfo may have shown the palette button, which must make way for the
                // cell's list.
                btnBoardColor?.SetActive(false);
                gridInfo.Refresh(gridTid, list);
            }
        }
        finally
        {
            ObjectPool<List<int>>.Free(list);
        }
    }

    /// <summary>A tap on a chest's picture shows what the chest can give.</summary>
    void _OnBtnPreview()
    {
        // Ignored during a buy-back offer, as the chest is then no longer on the board.
        if (mActItem is { } item && !mIsUnsell && item.GetItemComponent<ItemChestComponent>() != null) UIChestDetail.Res.Open(item.tid);
    }

    void _OnBtnShowMergeChain()
    {
        if (mActItem != null) UIUtility.ShowMergeChain(mActItem.tid);
    }

    protected override void Update()
    {
        var item = mActItem;
        // A sold item has left the board, so the checks for life and a parent apply only outside a
        // buy-back offer.
        if (item != null && (mIsUnsell || (!item.isDead && item.parent != null)))
        {
            // The strip's count-down follows the item every frame, so it reads as the action button's does.
            if (!mIsUnsell && ItemCountdownSeconds(item) != mTimerSec) _TryUpdateItemCountdown(item);
            // The mask is recomputed every frame, so state changes without an event, such as a
            // timer running out, still switch the buttons.
            int mode = _CheckMode(item, mIsUnsell);
            if (mode != mCurMode) _SetMode(mode);
            foreach (var a in mActTable)
                if (a != null && a.Node.ActiveSelf) a.UpdateContent();
        }
        else if (mCurMode >= 1)
        {
            // Runs once after the item is gone: clearing sets mCurMode to -1, which fails the test
            // in later frames.
            _ClearAction();
        }
    }

    /// <summary>The action mask for an item: one bit per kind offered.</summary>
    public static int _CheckMode(Item item, bool isUnsell)
    {
        var env = item.world.env;
        if (env.GetItemMergeConfig(item.tid) == null)
        {
            GameLog.Board.FormatError("config null {0}", item.tid);
            return 0;
        }
        // A buy-back offer stands alone, whatever the item could do on the board.
        if (isUnsell) return _ActFlag(ActType.BuyBack);
        // A frozen item offers only its release, and nothing at all when the rules forbid it or
        // the price is 0.
        if (item.isFrozen)
            return AroundBoard.rules.isAllowUnfrozen && ItemUtility.GetUnfrozenPrice(item) != 0 ? _ActFlag(ActType.Unfrozen) : 0;
        int mask = 0;
        if (item.isActive && UIRewardUtility.economy.IsFeatureEntryUnlocked(FeatureEntry.FeatureItemSale) && ItemUtility.GetSellPrice(item) >= 1)
            mask |= _ActFlag(ActType.Sell);
        if (item.GetEnabledCom<ItemBubbleComponent>() != null)
            mask |= _ActFlag(ActType.Bubble) | _ActFlag(ActType.Sell_Bubble);
        var chest = item.GetEnabledCom<ItemChestComponent>();
        // Only one chest waits at a time: with none waiting this one can be started, if it is the
        // waiting one it can be hurried, and if another waits it offers neither.
        if (chest is { canUse: false })
        {
            if (item.world.currentWaitChest <= 0) mask |= _ActFlag(ActType.Chest_Open);
            else if (item.world.currentWaitChest == item.id) mask |= _ActFlag(ActType.Chest_Wait);
        }
        // Chests are left out because the Chest_Wait button already covers their speed-up.
        if (chest == null && ItemUtility.TryGetItemSpeedUpInfo(item, out _, out _, out _))
            mask |= _ActFlag(ActType.SpeedUp);
        if (item.GetEnabledCom<ItemSkillComponent>() is { } skill)
        {
            if (skill.skillType == SkillType.SandGlass) mask |= _ActFlag(ActType.TimeCapsule);
            else if (skill.skillType is SkillType.Degrade or SkillType.Upgrade) mask |= _ActFlag(ActType.Stack);
        }
        return mask;
    }

    /// <summary>
    /// Binds the first two kinds of the mask in enum order and hides and unbinds the rest. SpeedUp
    /// with Sell (16 + 256 = 272) puts SpeedUp on top and Sell below; with SpeedUp, TimeCapsule and
    /// Sell all set, Sell gets no place.
    /// </summary>
    void _SetMode(int flag)
    {
        mCurMode = flag;
        int shown = 0, upper = 0;
        for (int kind = 0; kind < (int)ActType.Max; kind++)
        {
            var act = mActTable[kind];
            // A kind whose widget is missing is skipped: it takes no place among the two buttons.
            if ((flag & (1 << kind)) != 0 && shown < 2 && act != null)
            {
                _PlaceAct(act, GivesItemAway((ActType)kind) ? 1 : upper++);
                act.Show();
                // Data before Refresh: Refresh reads the bound item, and SetData clears the values
                // cached for the last one.
                act.SetData(mActItem!);
                act.Refresh();
                shown++;
            }
            else
            {
                act?.Hide();
                act?.ClearData();
            }
        }
    }

    /// <summary>Whether a tap on the kind's button takes the item off the board for coins.</summary>
    public static bool GivesItemAway(ActType kind) => kind is ActType.Sell or ActType.Sell_Bubble;

    /// <summary>Number of places for action buttons, one above the other.</summary>
    public const int kActSlots = 2;

    /// <summary>
    /// The place of an action button: a sale always stands in the lower place and the other actions fill from the top,
    /// so that when an action ends (a speed-up spent, a chest opened) no sale slides under the finger that tapped it.
    /// </summary>
    static void _PlaceAct(MBBoardItemActBase act, int slot)
    {
        if (act.Node.RectTransform is not { } rt) return;
        // Anchored to the top middle of the column with the centre offset downwards: slot 0 lies
        // half a button height below the top, slot 1 one and a half.
        rt.Place(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(kActsWidth, kActHeight) * kUnit,
            new System.Numerics.Vector2(0, -(slot + 0.5f) * kActHeight) * kUnit);
    }

    const float kActsWidth = 168, kActHeight = MBBoardItemActBase.kHeight;

    /// <summary>Height of the strip and its distance from the bottom of the window (design units).</summary>
    public const float kHeight = 132, kBottom = 108;

    public static UILayout Layout(string name = "CompItemInfo")
    {
        // Each node is named after its ActType, because Setup finds the widgets by the enum's
        // text; a renamed node would leave its action without a button.
        var acts = new[]
        {
            MBBoardItemActBase.Layout<MBBoardItemActBuyBack>(nameof(ActType.BuyBack)),
            MBBoardItemActBase.Layout<MBBoardItemActUnfrozen>(nameof(ActType.Unfrozen)),
            MBBoardItemActBase.Layout<MBBoardItemActSpeedUp>(nameof(ActType.SpeedUp)),
            MBBoardItemActBase.Layout<MBBoardItemActChestOpen>(nameof(ActType.Chest_Open)),
            MBBoardItemActBase.Layout<MBBoardItemActChestOpenWait>(nameof(ActType.Chest_Wait)),
            MBBoardItemActBase.Layout<MBBoardItemActBubble>(nameof(ActType.Bubble)),
            MBBoardItemActBase.Layout<MBBoardItemActTimeCapsule>(nameof(ActType.TimeCapsule)),
            MBBoardItemActBase.Layout<MBBoardItemActStack>(nameof(ActType.Stack)),
            MBBoardItemActBase.Layout<MBBoardItemActSell>(nameof(ActType.Sell)),
            MBBoardItemActBase.Layout<MBBoardItemActSellBubble>(nameof(ActType.Sell_Bubble)),
        };
        BoardWindows.EnsureTexts();
        // Four slots go with the seven marks of RequireInd, 2 * 4 - 1; changing one count means
        // changing the other.
        var requires = Enumerable.Range(0, 4).Select(i => MBBoardItemRequire.Layout("Slot" + i)).ToArray();
        // Preview at the left, the words in the middle, the two action buttons at the right.
        return Ui(name).Band(kHeight, 0, y: kBottom + kHeight / 2, inset: 8).Panel(UIPalette.Paper, catchInput: true).With<MBBoardItemInfo>().Children(
            Ui("Preview").Box(108, 108, 0, 0.5f, 62, 0).Panel(UIPalette.Windows.ItemPreview).With<Button>().Children(
                Ui("Icon").Fill(4).Panel(Color.White, catchInput: false).Children(
                    Ui("Frozen").Fill().Panel(UIPalette.Windows.ItemFrozen, catchInput: false).Hidden()),
                Ui("Timer").Band(24, 0, y: 12).Panel(UIPalette.ToastBack, catchInput: false).Hidden().Children(
                    Ui("Text").Fill().Label("", 16, color: UIPalette.OnButton)),
                Ui("Level").Box(44, 26, 1, 1, -18, -9).Panel(UIPalette.Header, catchInput: false).Hidden().Children(
                    Ui("Text").Fill(2, 0, 2, 0).Label("", 16, color: UIPalette.OnButton),
                    Ui("Max").Box(14, 14, 1, 1, -2, -2).Panel(UIPalette.Confirm, catchInput: false).Hidden()),
                Ui("ActivityEnergy").Box(44, 24, 0, 1, 20, -10).With<Image>(i => { i.Color = kEnergyColour; i.RaycastTarget = false; }).Hidden().Children(
                    Ui("Text").Fill().Label("", 15, color: Color.White))),
            Ui("Detail").Fill(126, 8, 184, 8).Children(
                Ui("NameRow").Fill(0, 0, 42, 0).Children(
                    Ui("Name").Band(kNameHeight, 1, y: -kNameHeight / 2).Label("", kNameSize, Solvane.Engine.Rendering.TextAlignment.MiddleLeft)),
                Ui("BtnInfo").Box(36, 32, 1, 1, -18, -16).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden(),
                Ui("Desc").Fill(0, 0, 0, kNameHeight).Label("", kDescSize, Solvane.Engine.Rendering.TextAlignment.UpperLeft),
                Ui("Require").Band(kRequireHeight, 0, y: kRequireHeight / 2).With<GridLayoutGroup>(g =>
                {
                    g.CellSize = new System.Numerics.Vector2(42, 42) * kUnit;
                    g.Spacing = new System.Numerics.Vector2(8, 0) * kUnit;
                }).Hidden().Children(requires),
                Ui("RequireInd").Band(kRequireHeight, 0, y: kRequireHeight / 2).Hidden().Children(
                    Ui("0").Box(4, 20, 0.1f, 0.5f), Ui("1").Box(4, 20, 0.2f, 0.5f), Ui("2").Box(4, 20, 0.3f, 0.5f),
                    Ui("3").Box(4, 20, 0.4f, 0.5f), Ui("4").Box(4, 20, 0.5f, 0.5f), Ui("5").Box(4, 20, 0.6f, 0.5f), Ui("6").Box(4, 20, 0.7f, 0.5f))),
            Ui("Acts").Box(kActsWidth, 112, 1, 0.5f, -92, 0).Children(acts),
            Ui("BtnBoardColor").Box(140, 56, 1, 0.5f, -84, 0).Button(UIPalette.Neutral, "#BoardColorBtn", 22).Hidden(),
            Ui("ActivityIntro").Fill(126, 8, 184, 8).Hidden().Children(
                Ui("Text").Fill(0, 0, 44, 30).Label("", kDescSize, Solvane.Engine.Rendering.TextAlignment.UpperLeft),
                Ui("CD").Band(28, 0, y: 14).Label("", kDescSize, Solvane.Engine.Rendering.TextAlignment.MiddleLeft),
                Ui("BtnInfo").Box(36, 32, 1, 1, -18, -16).Mark(UIMarks.kHelp, catchInput: true).With<Button>()),
            MBBoardGridInfo.Layout("GridInfo"),
            // Above the strip's left end, hidden out to the left until a merge event's progress slides it in.
            Ui("MergeEvent").Box(200, 40, 0, 1, 0, 0).With<Image>(i => { i.Color = UIPalette.ToastBack; i.RaycastTarget = false; }).Hidden().Children(
                Ui("Text").Fill(8, 0, 8, 0).Label("", 20, color: UIPalette.OnButton)));
    }

    static readonly Color kEnergyColour = UIPalette.ItemBars.Energy;
}

/// <summary>One required item: its icon, "had/needed" until met, then a tick.</summary>
public sealed class MBBoardItemRequire : Component
{
    public static readonly Color bgColNormal = UIPalette.Board.RequireBack;
    public static readonly Color bgColFinished = UIPalette.Board.RequireBackMet;

    Image bg = null!;
    Text num = null!;
    Text? level;
    Image icon = null!;
    Node goCheck = null!;
    Node btnInfo = null!;
    /// <summary>
    /// The click handler added in Init reads this field when pressed, so one handler serves
    /// whichever item the slot shows.
    /// </summary>
    int mItemId;

    public int Id => mItemId;
    public string numText => num.Node.ActiveSelf ? num.Value : string.Empty;
    public bool isMet => goCheck.ActiveSelf;
    public Color background => bg.Color;

    /// <summary>
    /// Must run before Show, which uses the widgets found here. It returns the slot itself so that
    /// Setup can collect it in the same expression, and only the level label may be missing.
    /// </summary>
    internal MBBoardItemRequire Init()
    {
        bg = Node.GetComponent<Image>()!;
        num = Node.FindComponent<Text>("Num");
        level = Node.Find("Level/Text")?.GetComponent<Text>();
        icon = Node.FindComponent<Image>("Icon");
        goCheck = Node.Find("Check")!;
        btnInfo = Node.Find("BtnInfo")!;
        btnInfo.GetComponent<Button>()!.AddClick(() => UIUtility.ShowMergeChain(mItemId));
        return this;
    }

    /// <summary>Shows one needed item by <paramref name="board"/>'s rules (the board of the item that needs it).</summary>
    public bool Show(IMergeEnvironment board, int id, int cur, int tar)
    {
        mItemId = id;
        icon.Sprite = this.ItemIcons().GetIcon(id);
        // Had 2 of 3 shows "2/3"; 3 of 3 or more hides the number and shows the tick, as does a
        // need of 0.
        bool met = cur >= tar;
        goCheck.SetActive(met);
        num.Node.SetActive(!met);
        if (!met) num.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", cur, tar);
        bg.Color = met ? bgColFinished : bgColNormal;
        btnInfo.SetActive(UIUtility.CanPopupMergeItemDetail(id));
        if (level != null)
        {
            int lv = board.GetItemLevel(id);
            level.Value = lv.ToString(CultureInfo.InvariantCulture);
            // Items of level 0 or below get no badge.
            level.Node.Parent!.SetActive(lv > 0);
        }
        // Needed because _ShowRequire switches off the slots an earlier item left unused.
        Node.SetActive(true);
        return met;
    }

    public static UILayout Layout(string name) =>
        Ui(name).Box(50, 50).Panel(bgColNormal, catchInput: false).With<MBBoardItemRequire>().Children(
            Ui("Icon").Fill(4).Panel(Color.White, catchInput: false),
            Ui("Num").Band(16, 0, y: 8).Label("", 14),
            Ui("Check").Box(18, 18, 1, 0, -9, 9).Panel(bgColFinished, catchInput: false).Hidden(),
            Ui("BtnInfo").Box(16, 16, 1, 1, -8, -8).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden(),
            Ui("Level").Box(18, 16, 0, 1, 9, -8).Panel(UIPalette.Neutral, catchInput: false).Hidden().Children(
                Ui("Text").Fill().Label("", 12, color: UIPalette.OnButton)));
}
