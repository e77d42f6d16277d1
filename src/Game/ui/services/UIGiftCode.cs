using System.Globalization;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The gift-code window: the player types a code and redeems it. While the redemption runs the button is
/// off; on success the rewards are listed and granted; on failure the task's text and code show in the
/// window and as a toast. A code is redeemed once: the server refuses it the second time.
/// </summary>
public sealed class UIGiftCode : UIBase, INavBack
{
    UITextField mInput = null!;
    Button mBtnRedeem = null!;
    Text mStatus = null!;
    ResultedAsyncTask<List<RewardCommitData>>? mRunning;

    public UITextField input => mInput;
    public Button btnRedeem => mBtnRedeem;
    public string status => mStatus.Value;
    public bool isRedeeming => mRunning is { keepWaiting: true };

    static MiscMan? misc => Game.Instance?.GetManager<MiscMan>("MiscMan");

    protected override void OnCreate()
    {
        mInput = Node.FindComponent<UITextField>("Content/Panel/Input");
        mInput.placeholder = I18N.Text("#GiftCodeHint");
        mBtnRedeem = Node.FindComponent<Button>("Content/Panel/BtnRedeem");
        mStatus = Node.FindComponent<Text>("Content/Panel/Status");
        mBtnRedeem.AddClick(Redeem);
        mInput.Submitted += Redeem;
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mInput.value = "";
        mInput.focused = true;
        mStatus.Value = "";
        mBtnRedeem.Interactable = true;
    }

    public void OnNavBack() => Close();

    /// <summary>Redeems the typed code; nothing while a redemption runs or the field is empty.</summary>
    public void Redeem()
    {
        var code = mInput.value.Trim();
        if (isRedeeming || code.Length == 0) return;
        var man = misc;
        if (man == null)
        {
            mStatus.Value = I18N.Text("#GiftCodeUnavailable");
            return;
        }
        mBtnRedeem.Interactable = false;
        mStatus.Value = I18N.Text("#GiftCodeChecking");
        var task = man.ClaimGiftCode(code);
        mRunning = task;
        task.OnFinish(_ => OnRedeemed(task));
    }

    void OnRedeemed(ResultedAsyncTask<List<RewardCommitData>> task)
    {
        if (Node.IsDestroyed) return;
        mBtnRedeem.Interactable = true;
        if (!task.isSuccess)
        {
            var text = string.Format(CultureInfo.InvariantCulture, "{0} ({1})", task.error ?? I18N.Text("#GiftCodeFailed"), task.errorCode);
            mStatus.Value = text;
            if (UIManager.HasInstance) UIManager.Instance.OpenWindow(UIConfig.UIToast, text);
            return;
        }
        var rewards = task.result ?? [];
        var man = RewardMan.instance;
        var names = rewards.Select(r => man?.GetRewardString(r.rewardId, r.rewardCount) ?? r.rewardId.ToString(CultureInfo.InvariantCulture));
        mStatus.Value = string.Format(I18N.Text("#GiftCodeRedeemed"), string.Join(", ", names));
        foreach (var r in rewards) man?.CommitReward(r);
        mInput.value = "";
    }

    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIGiftCode>("UIGiftCode", 500, 440, animated: false,
            Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Header, catchInput: false).Children(
                Ui("Text").Fill().Label("#GiftCodeTitle", 30, color: UIPalette.OnButton)),
            Ui("BtnClose").Box(50, 50, 1, 1, -30, -30).Button(UIPalette.Cancel, "X"),
            Ui("Tip").Band(40, 1, y: -100, inset: 24).Label("#GiftCodeTip", 22),
            Ui("Input").Band(64, 1, y: -160, inset: 40).Panel(UIPalette.OnButton).With<UITextField>().Children(
                Ui("Text").Fill(12, 0, 12, 0).Label("", 28, Solvane.Engine.Rendering.TextAlignment.MiddleLeft)),
            Ui("Status").Band(90, 0.5f, y: -40, inset: 24).Label("", 22),
            Ui("BtnRedeem").Box(220, 70, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, "#GiftCodeRedeem"))
        .Build();
}
