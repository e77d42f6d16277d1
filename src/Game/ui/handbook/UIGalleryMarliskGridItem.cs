/*
 * Draws one recycled grid cell for an item id and lets the player claim its reward. UpdateContent
 * stores the id, and _Refresh then rebuilds every visible part from the handbook, so the cell
 * keeps no unlock or reward state of its own. A successful claim runs _Refresh again.
 * BuildTemplate makes the nodes that Wire later looks up by path, so names in the two must stay in
 * step.
 */
using System.Globalization;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// One friend in a grid of the gallery: its picture (in the one tinted colour while not met), its name once met,
/// the claim of its meeting reward until taken, and its profile behind the info button.
/// </summary>
public sealed class UIGalleryMarliskGridItem : UIRecycleCell<int, UICommonScrollGridDefaultContext>
{
    public static readonly Color iconLocked = UIGallery.kRoleLocked;

    Image iconRes = null!;
    Text textName = null!;
    Button btnClaim = null!, btnInfo = null!;
    UIImageRes rewardIconRes = null!;
    Text rewardNum = null!;
    int mItemId;
    bool mWired;

    public int itemId => mItemId;
    public string name => textName.Value;
    /// <summary>
    /// Read back from the picture's colour, so it reflects the last _Refresh rather than the
    /// handbook's present state.
    /// </summary>
    public bool tinted => iconRes.Color == iconLocked;
    public Button? claim => btnClaim.Node.ActiveSelf ? btnClaim : null;
    public Button? info => btnInfo.Node.ActiveSelf ? btnInfo : null;

    void Wire()
    {
        // UpdateContent runs again whenever the cell is reused; without this guard each reuse
        // would add another click handler, and one press would act several times.
        if (mWired) return;
        mWired = true;
        iconRes = Node.FindComponent<Image>("Icon");
        textName = Node.FindComponent<Text>("Name");
        btnClaim = Node.FindComponent<Button>("BtnClaim");
        btnInfo = Node.FindComponent<Button>("BtnInfo");
        rewardIconRes = Node.FindComponent<UIImageRes>("BtnClaim/Icon");
        rewardNum = Node.FindComponent<Text>("BtnClaim/Num");
        btnClaim.AddClick(_OnBtnClaim);
        // The lambda reads mItemId when pressed, so a reused cell opens the item it shows now.
        btnInfo.AddClick(() => UIUtility.ShowItemInfo(mItemId, false, null));
    }

    public override void UpdateContent(int itemData)
    {
        Wire();
        mItemId = itemData;
        _Refresh();
    }

    bool _CanClaimReward(HandbookMan h) => h.IsMarliskItemUnlocked(mItemId) && !h.IsItemRewarded(EnumHandbookTab.Marlisk, mItemId);

    void _Refresh()
    {
        var h = UIGallery.HandbookOf(this);
        var objects = Game.Instance?.GetManager<ObjectMan>();
        // With no handbook the entry counts as not met, which also leaves both buttons hidden.
        bool met = h?.IsMarliskItemUnlocked(mItemId) ?? false;
        iconRes.Color = met ? Color.White : iconLocked;
        if (met) GameUIUtility.SetDefaultShader(iconRes);
        else GameUIUtility.SetMonoShader(iconRes);
        // The basic row's picture, set after the tint.
        iconRes.Sprite = this.ItemIcons().GetIcon(mItemId);
        textName.Value = met ? EL.I18N.Text(objects?.GetBasicConfig(mItemId)?.Name ?? "") : "";
        btnInfo.Node.SetActive(met);
        var reward = h != null && _CanClaimReward(h) ? h.GetItemUnlockReward(EnumHandbookTab.Marlisk, mItemId) : null;
        // A reward with an id below 1 is treated as no reward, so the claim button stays hidden.
        if (reward is { Id: < 1 }) reward = null;
        btnClaim.Node.SetActive(reward != null);
        if (reward != null)
        {
            if (UIRewardUtility.economy.GetRewardIcon(reward.Id, reward.Count) is { } art) rewardIconRes.SetImage(art.Group, art.Asset);
            // A count of 5 shows as "x5", whatever the player's locale.
            rewardNum.Value = "x" + reward.Count.ToString(CultureInfo.InvariantCulture);
        }
    }

    void _OnBtnClaim()
    {
        var h = UIGallery.HandbookOf(this);
        // Checked again at the press, because the handbook may have changed since the button was
        // drawn.
        if (h == null || !_CanClaimReward(h)) return;
        var rewards = new List<RewardCommitData>();
        if (!h.ClaimItemUnlockReward(EnumHandbookTab.Marlisk, mItemId, rewards)) return;
        // Particles first where the reward's kind allows, else its icon at a friend's size.
        UIGallery.Fly(rewards, btnClaim.Node, UIGallery.kRoleFlySize, particles: true);
        _Refresh();
    }

    /// <summary>
    /// Both buttons start hidden, and _Refresh decides which of them appear.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui("Role").Box(160, 150).Panel(UIGallery.kFound, catchInput: false).With<UIGalleryMarliskGridItem>().Children(
            Ui("Icon").Box(96, 96, 0.5f, 1, 0, -56).Panel(Color.White, catchInput: false),
            Ui("Name").Band(24, 0, 22).Label("", 16),
            Ui("BtnClaim").Box(70, 26, 0.5f, 0.5f, 0, -6).Button(UIPalette.Confirm, "", 13).Hidden().Children(
                Ui("Icon").Box(22, 22, 0, 0.5f, 13, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Num").Box(40, 22, 1, 0.5f, -22, 0).Label("", 13, TextAlignment.MiddleLeft, UIPalette.OnButton)),
            Ui("BtnInfo").Box(24, 24, 1, 1, -6, -6).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden()).Build();
}
