using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A push shop's entry that keeps its place: scaled to nothing while its shop has no goods, so a folding
/// column does not count it. Its count-down has no time to show yet and reads zero.
/// </summary>
public sealed class MBPushShopEntry : Component
{
    public PushShopType targetShopType { get; set; }
    Button? mBtnEnter;
    Text? mTextCountDown;
    readonly Solvane.Engine.Services.Lifetime mEnabled = new();

    public bool isVisible => Node.LocalScale.X > 0.9f;
    public string countdownText => mTextCountDown?.Value ?? "";

    protected override void Awake()
    {
        mBtnEnter = Node.Find("Button")?.GetComponent<Button>();
        mTextCountDown = MenuEntryGame.FindText(Node, "TextCountDown");
        mBtnEnter?.AddClick(() => UIUtility.ShowPushShopPopup(targetShopType, UIUtility.PushShopPopupType.Manual));
    }

    protected override void OnEnable()
    {
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Subscribe(OnShopUpdate, mEnabled);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCountDown, mEnabled);
        RefreshVisibility();
        RefreshCountDown();
    }

    protected override void OnDisable() => mEnabled.Restart();

    public void RefreshVisibility()
    {
        // The engine's layouts place their children every frame: a scale change shows at once.
        Node.LocalScale = PushShopPopups.HasGoods(this, targetShopType) ? Vector3.One : Vector3.Zero;
    }

    void RefreshCountDown()
    {
        if (!isVisible || mTextCountDown == null) return;
        mTextCountDown.Value = TimeUtility.FormatCountDownWithLimit(0, 2);
    }

    void OnShopUpdate(PushShopType type)
    {
        if (type != targetShopType) return;
        RefreshVisibility();
        RefreshCountDown();
        if (PushShopPopups.HasGoods(this, type) && UIManager.HasInstance && UIManager.Instance.IsIdleInMainMenu(false))
            UIUtility.ShowPushShopPopup(type, UIUtility.PushShopPopupType.Auto);
    }
}
