using System.Globalization;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>Ties the claim-reward window to its two panels.</summary>
public sealed class UIClaimRewardContext : UIContextBase
{
    public UIClaimReward? entry { get; private set; }
    public UIClaimRewardCoin? coinCtrl { get; private set; }
    public UIClaimRewardCommon? commonCtrl { get; private set; }
    public bool needCommit { get; set; }

    public void RegisterModuleEntry(UIClaimReward inst) => entry = inst;
    public void RegisterModuleCoin(Node root, string path) => coinCtrl = root.FindComponent<UIClaimRewardCoin>(path);
    public void RegisterModuleCommon(Node root, string path) => commonCtrl = root.FindComponent<UIClaimRewardCommon>(path);

    public void SetupModule()
    {
        entry?.Setup();
        coinCtrl?.Setup();
        commonCtrl?.Setup();
    }

    public void InitOnPreOpen()
    {
        coinCtrl?.InitOnPreOpen();
        commonCtrl?.InitOnPreOpen();
    }

    public void CleanupOnPostClose()
    {
        coinCtrl?.CleanupOnPostClose();
        commonCtrl?.CleanupOnPostClose();
    }

    public void HideAll()
    {
        coinCtrl?.Node.SetActive(false);
        commonCtrl?.Node.SetActive(false);
    }
}

/// <summary>
/// Shows granted rewards one at a time: a currency on the coin panel, whose gain flies into the
/// balance on Next, anything else on the common panel. After the last record the window closes and
/// runs the caller's callback. Open arguments: the records, the commit flag, the callback.
/// With the commit flag each record is committed when it is shown; records still waiting when the
/// window is closed from outside are committed then, so no granted reward is left unfinished.
/// </summary>
public sealed class UIClaimReward : UIBase, INavBack
{
    public const string kNextKey = "#ClaimRewardNext", kHaveKey = "#CommonResPlayerHave", kAwardSound = "Award";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [kNextKey] = "Next",
        [kHaveKey] = "You have: {0}",
    };

    readonly UIClaimRewardContext mContextOwn = new();
    readonly List<RewardCommitData> mRewardList = new();
    bool mNeedCommit, mCloseWhenOpen;
    Action? mCallback;
    Node mBottomGroup = null!;
    UIClaimRewardBase? mCurRewardCtrl;
    RewardCommitData? mCurrentReward;

    public override UIContextBase? mContext { get => mContextOwn; set { } }
    public RewardCommitData? currentReward => mCurrentReward;
    public UIClaimRewardBase? currentPanel => mCurRewardCtrl;
    public bool bottomShown => mBottomGroup.ActiveSelf;
    public Button nextButton => mBottomGroup.FindComponent<Button>("BtnNext");

    /// <summary>True while records remain to be shown.</summary>
    public bool HasMore() => mRewardList.Count > 0;

    UIClaimRewardContext? _GetContext() => mContext as UIClaimRewardContext;

    protected override void OnCreate()
    {
        var ctx = _GetContext()!;
        ctx.RegisterModuleEntry(this);
        ctx.RegisterModuleCoin(Node, "Content/Coin");
        ctx.RegisterModuleCommon(Node, "Content/Common");
        ctx.SetupModule();
    }

    public void Setup()
    {
        mBottomGroup = Node.Find("Content/Bottom")!;
        Node.FindComponent<Button>("Content/Bottom/BtnNext").AddClick(_OnBtnNext);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mRewardList.Clear();
        mCurrentReward = null;
        mCloseWhenOpen = false;
        var ctx = _GetContext()!;
        ctx.InitOnPreOpen();
        if (items.Length > 0 && items[0] is IEnumerable<RewardCommitData> list) mRewardList.AddRange(list);
        else GameLog.UI.Here().Error("the first argument is not a list of rewards");
        mNeedCommit = items.Length > 1 && items[1] is true;
        ctx.needCommit = mNeedCommit;
        mCallback = items.Length > 2 ? items[2] as Action : null;
        _TryShowNextReward();
    }

    void _TryShowNextReward()
    {
        if (!isActive) return;
        if (mRewardList.Count > 0)
        {
            // Off and on again, so the bar's appearance starts over for each record.
            mBottomGroup.SetActive(false);
            mBottomGroup.SetActive(true);
            _ShowReward();
            return;
        }
        // The manager finishes an opening before it takes a close: an empty list closes once open.
        if (!isOpen)
        {
            mCloseWhenOpen = true;
            return;
        }
        var cb = mCallback;
        mCallback = null;
        Close();
        cb?.Invoke();
    }

    protected override void OnPostOpen()
    {
        if (!mCloseWhenOpen) return;
        mCloseWhenOpen = false;
        _TryShowNextReward();
    }

    void _ShowReward()
    {
        if (mRewardList.Count == 0) return;
        var ctx = _GetContext()!;
        ctx.HideAll();
        var reward = mRewardList[0];
        mRewardList.RemoveAt(0);
        mCurrentReward = reward;
        if (mNeedCommit) UIRewardUtility.economy.CommitReward(reward);
        mCurRewardCtrl = UIRewardUtility.economy.IsType(reward.rewardId, ObjConfigType.Coin) ? ctx.coinCtrl : ctx.commonCtrl;
        mCurRewardCtrl?.ShowReward(reward);
        UISound.Trigger(new SfxValue(kAwardSound, null));
    }

    /// <summary>The back key takes the shown reward, as the next button does.</summary>
    public void OnNavBack() => _OnBtnNext();

    void _OnBtnNext()
    {
        if (mCurRewardCtrl is UIClaimRewardCoin coin)
        {
            mBottomGroup.SetActive(false);
            coin.OnBtnCollect(_OnBtnNext_callback);
            return;
        }
        _OnBtnNext_callback();
    }

    void _OnBtnNext_callback() => mCurRewardCtrl?.CleanReward(_TryShowNextReward);

    protected override void OnPostClose()
    {
        mCurRewardCtrl = null;
        _GetContext()!.CleanupOnPostClose();
        if (mNeedCommit)
            foreach (var r in mRewardList) UIRewardUtility.economy.CommitReward(r);
        mRewardList.Clear();
        mCallback = null;
    }

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return Ui(nameof(UIClaimReward)).Fill().With<UIClaimReward>().Children(
            UIWindowFrame.Mask(tappable: false),
            UIWindowFrame.Content(
                UIClaimRewardCoin.Layout("Coin"),
                UIClaimRewardCommon.Layout("Common"),
                Ui("Bottom").Box(480, 100, 0.5f, 0.2f).Children(
                    Ui("BtnNext").Box(240, 72).Button(UIPalette.Confirm, kNextKey, 28))));
    }
}

/// <summary>One panel of the claim-reward window; it shows one record at a time.</summary>
public abstract class UIClaimRewardBase : Component
{
    protected RewardCommitData? mReward;
    public RewardCommitData? reward => mReward;

    public virtual void Setup() { }
    public virtual void InitOnPreOpen() => Node.SetActive(false);
    public virtual void CleanupOnPostClose() => Node.SetActive(false);

    public virtual void ShowReward(RewardCommitData reward)
    {
        mReward = reward;
        Node.SetActive(true);
    }

    public virtual void CleanReward(Action? next)
    {
        Node.SetActive(false);
        next?.Invoke();
    }
}

/// <summary>A currency reward: the balance before it and the gain, which flies into the balance on collect.</summary>
public sealed class UIClaimRewardCoin : UIClaimRewardBase
{
    public const float kFlySize = 100;
    Text mTextTitle = null!, mTextTotal = null!, mTextAdd = null!;
    Image mIconSp = null!, mImgRes = null!;
    Action? mCollectSeqCallback;
    /// <summary>The game's coins, taken as the panel is set up: the window shows only in a run.</summary>
    CoinMan mCoins = null!;

    public string titleText => mTextTitle.Value;
    public string totalText => mTextTotal.Value;
    public string addText => mTextAdd.Value;
    public bool gainShown => mTextAdd.Node.ActiveSelf && mImgRes.Node.ActiveSelf;

    public override void Setup()
    {
        mCoins = this.GameManager<CoinMan>();
        mTextTitle = Node.FindComponent<Text>("Title");
        mIconSp = Node.FindComponent<Image>("Money/Root/Icon");
        mTextTotal = Node.FindComponent<Text>("Money/Root/Text");
        mImgRes = Node.FindComponent<Image>("Reward/Img");
        mTextAdd = Node.FindComponent<Text>("Reward/Add");
    }

    public override void ShowReward(RewardCommitData reward)
    {
        base.ShowReward(reward);
        var eco = UIRewardUtility.economy;
        int id = reward.rewardId;
        string name = eco.GetBasicConfig(id) is { } row ? I18N.Text(row.Name) : "";
        mTextTitle.Value = I18N.FormatText(UIClaimReward.kHaveKey, name);
        var type = eco.GetCoinTypeById(id);
        mIconSp.Sprite = this.ItemIcons().CoinIcon(type);
        mImgRes.Sprite = this.ItemIcons().GetIcon(id);
        // Committed or not, the shown balance is the one before this reward: the gain flies into it.
        var display = mCoins.GetDisplayCoin(type);
        mTextTotal.Value = (display - reward.rewardCount).ToString();
        mTextAdd.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", reward.rewardCount);
        mTextAdd.Node.SetActive(true);
        mImgRes.Node.SetActive(true);
    }

    /// <summary>Flies the gain from its label to the balance; <paramref name="cb"/> runs when the icon arrives.</summary>
    public void OnBtnCollect(Action cb)
    {
        var r = mReward;
        mTextAdd.Node.SetActive(false);
        mImgRes.Node.SetActive(false);
        mCollectSeqCallback = cb;
        if (r == null)
        {
            _OnFlown();
            return;
        }
        var eco = UIRewardUtility.economy;
        UIEffectUtility.Instance.FlyIcon(eco.GetRewardIcon(r.rewardId, r.rewardCount), mTextAdd.Node.Position, mTextTotal.Node.Position,
            kFlySize, eco.GetRewardFlySound(r.rewardId, r.rewardCount), _OnFlown);
    }

    void _OnFlown()
    {
        var cb = mCollectSeqCallback;
        mCollectSeqCallback = null;
        cb?.Invoke();
    }

    public override void CleanupOnPostClose()
    {
        mCollectSeqCallback = null;
        base.CleanupOnPostClose();
    }

    internal static UILayout Layout(string name) =>
        Ui(name).Box(480, 420, 0.5f, 0.55f).Panel(UIPalette.Paper).With<UIClaimRewardCoin>().Hidden().Children(
            Ui("Title").Band(60, 1, y: -30).Label("", 28),
            Ui("Money").Box(300, 56, 0.5f, 0.74f).Children(
                Ui("Root").Fill().Children(
                    Ui("Icon").Box(48, 48, 0, 0.5f, 34, 0).With<Image>(i => i.RaycastTarget = false),
                    Ui("Text").Box(220, 48, 0, 0.5f, 180, 0).Label("", 28, TextAlignment.MiddleLeft))),
            Ui("Reward").Box(200, 200, 0.5f, 0.36f).Children(
                Ui("Img").Box(140, 140, 0.5f, 0.6f).With<Image>(i => i.RaycastTarget = false),
                Ui("Add").Band(40, 0, y: 20).Label("", 30)));
}

/// <summary>Any other reward: its picture, name and count.</summary>
public sealed class UIClaimRewardCommon : UIClaimRewardBase
{
    Image mImgRes = null!;
    Text mTextName = null!, mTextDesc = null!;
    IRewardTexts mTexts = null!;

    public string nameText => mTextName.Value;
    public string descText => mTextDesc.Value;

    public override void Setup()
    {
        mTexts = GameScope.Get<IRewardTexts>();
        mImgRes = Node.FindComponent<Image>("Icon");
        mTextName = Node.FindComponent<Text>("Title");
        mTextDesc = Node.FindComponent<Text>("Desc");
    }

    public override void ShowReward(RewardCommitData reward)
    {
        base.ShowReward(reward);
        mTextName.Value = mTexts.GetRewardName(reward.rewardId) ?? "";
        mTextDesc.Value = mTexts.GetRewardCountString(reward.rewardId, reward.rewardCount) ?? "";
        mImgRes.Sprite = this.ItemIcons().GetIcon(reward.rewardId);
        mTextDesc.Node.SetActive(true);
    }

    internal static UILayout Layout(string name) =>
        Ui(name).Box(480, 420, 0.5f, 0.55f).Panel(UIPalette.Paper).With<UIClaimRewardCommon>().Hidden().Children(
            Ui("Title").Band(60, 1, y: -30).Label("", 28),
            Ui("Icon").Box(160, 160, 0.5f, 0.5f).With<Image>(i => i.RaycastTarget = false),
            Ui("Desc").Band(44, 0, y: 60).Label("", 28));
}
