/*
 * Four windows for map areas and rewards: an area's details, the timed reveal of a newly opened
 * area, an area's completion reward and a plain reward. Each one finds its nodes in OnCreate by
 * the paths its BuildTemplate lays out, then reads its arguments by position from the object array
 * in OnPreOpen. The two area windows take names, texts and lock state from TaskWindows.school, and
 * their buttons lead on to the task focus. The two reward windows hold a reward that is already
 * begun, and mFlown decides whether the flight or OnPostClose completes it. The reveal and the
 * area reward also push a top bar state on opening, which OnPostClose must pop.
 */
using System.Collections;
using System.Globalization;
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>One area: its picture, name, description, a lock while still closed, and a way to the task it was opened for.</summary>
public sealed class UIAreaInfo : UIBase, INavBack
{
    public const string kLockedKey = "#AreaInfoLocked";
    public const string kGoKey = "#AreaInfoGo";
    public const string kInfoKey = "#AreaInfoBtn";

    Text mTitle = null!, mDesc = null!;
    Node mBg = null!, mLock = null!;
    public Button btnGo { get; private set; } = null!;
    /// <summary>
    /// Null when the window was opened without an order; the go button then only closes windows.
    /// </summary>
    MergeOrder? mOrder;
    int mAreaId;

    public int areaId => mAreaId;
    public bool lockShown => mLock.ActiveSelf;
    public string title => mTitle.Value;
    public string desc => mDesc.Value;

    /// <summary>
    /// These paths must match the node names nested in BuildTemplate and UIWindowFrame. The "!"
    /// only silences the compiler, so a renamed Bg or Lock would show up as a null at its first
    /// use.
    /// </summary>
    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        mTitle = Node.FindComponent<Text>("Content/Panel/Header/Title");
        mDesc = Node.FindComponent<Text>("Content/Panel/Desc");
        mBg = Node.Find("Content/Panel/Bg")!;
        mLock = Node.Find("Content/Panel/Bg/Lock")!;
        btnGo = Node.FindComponent<Button>("Content/Panel/BtnGo");
        btnGo.AddClick(_OnBtnGo);
    }

    protected override void OnPreOpen(object?[] items)
    {
        // A missing argument or one of another type becomes null, and the window then asks for
        // area 0.
        mOrder = items.Length > 0 ? items[0] as MergeOrder : null;
        _Refresh(mOrder != null ? TaskWindows.school.GetAreaIdForTask(mOrder) : 0);
    }

    void _Refresh(int area)
    {
        mAreaId = area;
        var s = TaskWindows.school;
        var row = s.GetAreaConfig(area);
        string name = I18N.Text(row?.Name);
        mTitle.Value = name;
        // The first size repeats the 24 given to the Desc label in BuildTemplate, so change the
        // two together. An area without a config row passes a null key here and for the name.
        TextFit.Set(mDesc, I18N.Text(row?.Desc), 24 * kUnit, 16 * kUnit);
        AreaLook.Show(mBg, area, name);
        // Set in both directions on each open, so the lock of a previously shown area does not
        // linger.
        mLock.SetActive(!s.IsAreaUnlocked(area));
    }

    void _OnBtnGo()
    {
        Close();
        // The task list is closed too, so that the focus is not shown along with it. mOrder is
        // still valid after Close, since this class replaces it only on the next open.
        UIConfig.Get(nameof(UITaskList)).Close();
        if (mOrder != null) UIUtility.ShowTaskFocus(mOrder);
    }

    public void OnNavBack() => Close();

    /// <summary>
    /// The title and description start empty because _Refresh fills them. The vertical insets keep
    /// the parts apart: the picture ends 165 + 85 = 250 below the panel's top and the text starts
    /// at 270; the button reaches 56 + 32 = 88 above the bottom and the text stops at 110. That
    /// leaves 560 - 270 - 110 = 180 units for the description.
    /// </summary>
    public static Node BuildTemplate()
    {
        TaskWindows.EnsureTexts();
        return Ui(nameof(UIAreaInfo)).Fill().With<UIAreaInfo>().Children(
            UIWindowFrame.Mask(tappable: false),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(500, 560).Children(
                    UIWindowFrame.Header("", rightInset: 70),
                    UIWindowFrame.Close(x: -34, y: -32),
                    AreaLook.Picture("Bg", 300, 170, 0.5f, 1, 0, -165).Children(
                        Ui("Lock").Box(120, 40, 0.5f, 0, 0, 24).Panel(UIPalette.Cancel, catchInput: false).Children(
                            Ui("Text").Fill().Label(kLockedKey, 22, color: UIPalette.OnButton))),
                    Ui("Desc").Fill(30, 110, 30, 270).Label("", 24),
                    Ui("BtnGo").Box(240, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kGoKey, 26))));
    }
}

/// <summary>
/// An area just opened: shown locked for half a second after the window has come up, then the opening
/// effect for two seconds, then the button that takes the player to the area's first task. The top bar
/// is hidden while it shows.
/// </summary>
public sealed class UIAreaUnlock : UIBase
{
    /// <summary>The fixed line under the picture; the heading is the area's name.</summary>
    public const string kCaptionKey = "#AreaUnlockTitle";
    public const string kFinishKey = "#AreaUnlockFinish";
    public const float kLockedSeconds = 0.5f;
    public const float kEffectSeconds = 2f;

    Text mTitle = null!, mDesc = null!;
    Node mBg = null!, mLock = null!, mUnlock = null!;
    public Button btnFinish { get; private set; } = null!;
    int mAreaId;
    /// <summary>
    /// True between the push and the pop of the top bar state, so that each push gets a single pop.
    /// </summary>
    bool mPushed;
    /// <summary>
    /// The running reveal, or null once it has finished or been stopped.
    /// </summary>
    Coroutine? mReveal;

    public bool lockShown => mLock.ActiveSelf;
    public bool effectShown => mUnlock.ActiveSelf;
    public bool finishShown => btnFinish.Node.ActiveSelf;
    public int areaId => mAreaId;
    public string title => mTitle.Value;
    public string desc => mDesc.Value;

    protected override void OnCreate()
    {
        mTitle = Node.FindComponent<Text>("Content/Panel/Header/Title");
        mDesc = Node.FindComponent<Text>("Content/Panel/Desc");
        mBg = Node.Find("Content/Panel/Bg")!;
        mLock = Node.Find("Content/Panel/Bg/Lock")!;
        mUnlock = Node.Find("Content/Panel/Bg/Unlock")!;
        btnFinish = Node.FindComponent<Button>("Content/Panel/BtnFinish");
        btnFinish.AddClick(_OnBtnFinish);
    }

    protected override void OnPreOpen(object?[] items)
    {
        MessageCenter.Get<MSG.UI_TOP_BAR_PUSH_STATE>().Dispatch(UITopBar.State.Hide);
        mPushed = true;
        // Only an int is accepted as the area id; anything else falls back to area 0.
        _Refresh(items.Length > 0 && items[0] is int a ? a : 0);
    }

    void _Refresh(int area)
    {
        mAreaId = area;
        // Puts all three nodes back to the start of the reveal, since an earlier run leaves the
        // lock hidden and the button visible. This also fixes what the player sees until
        // OnPostOpen starts the clock.
        mLock.SetActive(true);
        mUnlock.SetActive(false);
        btnFinish.Node.SetActive(false);
        var row = TaskWindows.school.GetAreaConfig(area);
        string name = I18N.Text(row?.Name);
        mTitle.Value = name;
        TextFit.Set(mDesc, I18N.Text(row?.Desc), 22 * kUnit, 16 * kUnit);
        AreaLook.Show(mBg, area, name);
    }

    protected override void OnPostOpen()
    {
        // Two reveals at once would switch the same nodes on and off against each other.
        if (mReveal != null) StopCoroutine(mReveal);
        mReveal = StartCoroutine(_CoUnlock());
    }

    /// <summary>
    /// Counted from OnPostOpen: the lock shows until 0.5 s, the effect from 0.5 s to 2.5 s, and the
    /// finish button from then on.
    /// </summary>
    IEnumerator _CoUnlock()
    {
        yield return new WaitForSeconds(kLockedSeconds);
        mLock.SetActive(false);
        mUnlock.SetActive(true);
        yield return new WaitForSeconds(kEffectSeconds);
        mUnlock.SetActive(false);
        btnFinish.Node.SetActive(true);
        mReveal = null;
    }

    /// <summary>
    /// The only place where this class closes itself, so this way out exists only after the reveal
    /// has shown the button. mAreaId outlives Close; if no order is found for the area's first
    /// task, the window just closes.
    /// </summary>
    void _OnBtnFinish()
    {
        Close();
        var s = TaskWindows.school;
        if (s.FindTaskById(s.GetFirstTaskForArea(mAreaId)) is { } order) UIUtility.ShowTaskFocus(order);
    }

    protected override void OnPostClose()
    {
        // Closing can interrupt the reveal, which would otherwise go on changing this window's
        // nodes.
        if (mReveal != null) { StopCoroutine(mReveal); mReveal = null; }
        if (!mPushed) return;
        mPushed = false;
        MessageCenter.Get<MSG.UI_TOP_BAR_POP_STATE>().Dispatch();
    }

    /// <summary>
    /// The caption fills the gap between picture and text: the picture ends at 175 + 95 = 270, the
    /// caption spans 278 to 322 and the text starts at 330. Unlock and BtnFinish start hidden,
    /// matching the state _Refresh sets.
    /// </summary>
    public static Node BuildTemplate()
    {
        TaskWindows.EnsureTexts();
        return Ui(nameof(UIAreaUnlock)).Fill().With<UIAreaUnlock>().Children(
            UIWindowFrame.Mask(tappable: false),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(500, 540).Children(
                    UIWindowFrame.Header(""),
                    AreaLook.Picture("Bg", 320, 190, 0.5f, 1, 0, -175).Children(
                        // Built in the services of the game that opens the window: its item art.
                        Ui("Lock").Box(60, 60, 0.5f, 0.5f).With<Image>(i => { i.Sprite = GameScope.Get<ItemIconCache>().LockedCover; i.RaycastTarget = false; }),
                        Ui("Unlock").Fill(-10).Panel(UIPalette.Windows.AreaUnlockGlow, catchInput: false).Hidden()),
                    Ui("Caption").Band(44, 1, y: -300, inset: 24).Label(kCaptionKey, 28),
                    Ui("Desc").Fill(30, 110, 30, 330).Label("", 22),
                    Ui("BtnFinish").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kFinishKey, 26).Hidden())));
    }
}

/// <summary>
/// An area's completion reward, already claimed by the opener: the confirm flies it to its counter, and the
/// flight completes it. A window closed any other way completes the reward at once, so nothing claimed
/// is ever held back. The top bar is hidden while it shows.
/// </summary>
public sealed class UIAreaReward : UIBase, INavBack
{
    public const string kTitleKey = "#AreaRewardTitle";
    public const string kCommitKey = "#AreaRewardCommit";
    /// <summary>
    /// Flight size relative to the icon's width, also used by UIDefaultReward. The icon in
    /// RewardBox is 150 - 14 - 14 = 122 wide, so it flies at about 146 in the same units.
    /// </summary>
    public const float kIconFlightScale = 1.2f;

    Image mRewardIcon = null!;
    Text mCount = null!, mName = null!;
    public Button btnCommit { get; private set; } = null!;
    int mAreaId;
    RewardCommitData? mReward;
    Action? mCallback;
    /// <summary>
    /// mFlown means the reward has been handed on, by flight or by direct commit. Both paths check
    /// it and set it first, so the reward is not completed twice.
    /// </summary>
    bool mPushed, mFlown;

    public int areaId => mAreaId;
    public RewardCommitData? reward => mReward;
    public Node rewardIcon => mRewardIcon.Node;
    public string rewardName => mName.Value;
    public string rewardCount => mCount.Value;

    protected override void OnCreate()
    {
        mRewardIcon = Node.FindComponent<Image>("Content/Panel/Reward/Icon");
        mCount = Node.FindComponent<Text>("Content/Panel/Reward/Count");
        mName = Node.FindComponent<Text>("Content/Panel/Name");
        btnCommit = Node.FindComponent<Button>("Content/Panel/BtnCommit");
        btnCommit.AddClick(_OnBtnCommit);
    }

    /// <summary>
    /// Arguments by position: area id, reward, callback to run after closing; each may be missing.
    /// mFlown has to be reset here, because a value left over from the last reward would make both
    /// the button and OnPostClose skip the new one.
    /// </summary>
    protected override void OnPreOpen(object?[] items)
    {
        MessageCenter.Get<MSG.UI_TOP_BAR_PUSH_STATE>().Dispatch(UITopBar.State.Hide);
        mPushed = true;
        mFlown = false;
        mAreaId = items.Length > 0 && items[0] is int a ? a : 0;
        mReward = items.Length > 1 ? items[1] as RewardCommitData : null;
        mCallback = items.Length > 2 ? items[2] as Action : null;
        if (mReward != null)
        {
            TaskWindows.ShowReward(mRewardIcon, mName, mReward);
            // A null count text is shown as an empty label.
            mCount.Value = UIItemUtility.CountText(this, mReward.rewardId, mReward.rewardCount) ?? "";
        }
    }

    void _OnBtnCommit()
    {
        if (mReward != null && !mFlown)
        {
            // Set before Close, so that OnPostClose does not commit a reward that is already
            // flying. It also makes a second click start no second flight.
            mFlown = true;
            float size = kIconFlightScale * mRewardIcon.Node.RectTransform!.Size.X;
            // Started before Close, while the icon's position and size are those on screen.
            UIRewardUtility.FlyReward(mReward, mReward.rewardId, mRewardIcon.Node.Position, size);
        }
        Close();
    }

    /// <summary>The back key claims, as the button does.</summary>
    public void OnNavBack() => _OnBtnCommit();

    protected override void OnPostClose()
    {
        if (mReward != null && !mFlown)
        {
            // Closed without the flight (close-all, a scene change): the claimed reward still arrives.
            mFlown = true;
            UIRewardUtility.economy.CommitReward(mReward);
        }
        mReward = null;
        if (mPushed)
        {
            mPushed = false;
            MessageCenter.Get<MSG.UI_TOP_BAR_POP_STATE>().Dispatch();
        }
        // The callback runs last, after the reward and top bar are settled. The field is cleared
        // before the call, so a callback that opens this window again does not have its new
        // callback wiped.
        var cb = mCallback;
        mCallback = null;
        cb?.Invoke();
    }

    /// <summary>
    /// RewardBox is spread straight into the panel's children, which is why OnCreate finds "Reward"
    /// and "Name" directly under "Content/Panel".
    /// </summary>
    public static Node BuildTemplate()
    {
        TaskWindows.EnsureTexts();
        return Ui(nameof(UIAreaReward)).Fill().With<UIAreaReward>().Children(
            UIWindowFrame.Mask(tappable: false),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(460, 440).Children([
                    UIWindowFrame.Header(kTitleKey),
                    .. TaskWindows.RewardBox(),
                    Ui("BtnCommit").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kCommitKey, 26)])));
    }
}

/// <summary>The plain window that hands over one begun reward: its icon and count; the claim flies it to its counter and the flight completes it.</summary>
public sealed class UIDefaultReward : UIBase, INavBack
{
    public const string kTitleKey = "#DefaultRewardTitle";
    public const string kCommitKey = "#DefaultRewardCommit";

    Image mIcon = null!;
    Text mCount = null!, mName = null!;
    public Button btnCommit { get; private set; } = null!;
    RewardCommitData? mReward;
    Action? mCallback;
    /// <summary>
    /// Same rule as in UIAreaReward: once set, neither the button nor OnPostClose hands the reward
    /// on again.
    /// </summary>
    bool mFlown;

    public string countText => mCount.Value;
    public string rewardName => mName.Value;
    public Node rewardIcon => mIcon.Node;

    protected override void OnCreate()
    {
        mIcon = Node.FindComponent<Image>("Content/Panel/Reward/Icon");
        mCount = Node.FindComponent<Text>("Content/Panel/Reward/Count");
        mName = Node.FindComponent<Text>("Content/Panel/Name");
        btnCommit = Node.FindComponent<Button>("Content/Panel/BtnCommit");
        btnCommit.AddClick(Commit);
    }

    /// <summary>
    /// The reward comes first and the callback second, with no area id in front as in UIAreaReward.
    /// </summary>
    protected override void OnPreOpen(object?[] items)
    {
        mReward = items.Length > 0 ? items[0] as RewardCommitData : null;
        mCallback = items.Length > 1 ? items[1] as Action : null;
        mFlown = false;
        // Without a reward the window still opens, and closing it still runs the callback.
        if (mReward == null) return;
        TaskWindows.ShowReward(mIcon, mName, mReward);
        // The bare number in culture-independent digits, where UIAreaReward asks UIItemUtility for
        // its text.
        mCount.Value = mReward.rewardCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shared by the button and the back key. The flag is set and the flight started before Close,
    /// because OnPostClose commits whatever has not flown and then drops the reward.
    /// </summary>
    void Commit()
    {
        if (mReward != null && !mFlown)
        {
            mFlown = true;
            UIRewardUtility.FlyReward(mReward, mReward.rewardId, mIcon.Node.Position, UIAreaReward.kIconFlightScale * mIcon.Node.RectTransform!.Size.X);
        }
        Close();
    }

    /// <summary>The back key claims, as the button does.</summary>
    public void OnNavBack() => Commit();

    protected override void OnPostClose()
    {
        // A begun reward is never left half-given: closed without its flight, it completes here.
        if (mReward != null && !mFlown) UIRewardUtility.economy.CommitReward(mReward);
        mReward = null;
        // Taken out of the field before the call, so the callback may open this window again with
        // a new one.
        var cb = mCallback;
        mCallback = null;
        cb?.Invoke();
    }

    /// <summary>
    /// The nodes under Panel must keep the names OnCreate looks up; Reward and Name come from
    /// TaskWindows.RewardBox, so a rename there affects both reward windows.
    /// </summary>
    public static Node BuildTemplate()
    {
        TaskWindows.EnsureTexts();
        return Ui(nameof(UIDefaultReward)).Fill().With<UIDefaultReward>().Children(
            UIWindowFrame.Mask(tappable: false),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(420, 440).Children([
                    UIWindowFrame.Header(kTitleKey),
                    .. TaskWindows.RewardBox(),
                    Ui("BtnCommit").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kCommitKey, 26)])));
    }
}
