/*
 * Keeps the coin and gem numbers of the shop's top bar in step with the game's balances.
 * InitOnPreOpen draws both and subscribes to coin changes for as long as mOpen lives; each change
 * calls _Refresh with its coin type, and CleanupOnPostClose ends the subscription. Setup has to
 * run before a refresh, because it resolves the game and finds the two texts by the node names
 * that Layout gives them.
 */
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The shop's coin and gem bar: the display balances, redrawn when a balance changes.</summary>
public sealed class UIMergeShopTop : Component
{
    Text? mTextCoin, mTextGem;
    Lifetime? mOpen;
    Game mGame = null!;

    public string coinText => mTextCoin?.Value ?? "";
    public string gemText => mTextGem?.Value ?? "";

    public void Setup()
    {
        // The balances of the game the shop sells in.
        mGame = Resolve<Game>();
        mTextCoin = Node.FindComponent<Text>("Coin/Text");
        mTextGem = Node.FindComponent<Text>("Gem/Text");
        // The balances only show; a tap does nothing.
        Node.FindComponent<Button>("Coin")?.AddClick(() => { });
        Node.FindComponent<Button>("Gem")?.AddClick(() => { });
        Node.FindComponent<UIImageRes>("Coin/Icon")?.SetImage(CurrencyArt.kGroup, "icon_coin.png");
        Node.FindComponent<UIImageRes>("Gem/Icon")?.SetImage(CurrencyArt.kGroup, "icon_gem.png");
    }

    public void InitOnPreOpen()
    {
        if (mTextCoin == null) Setup();
        _Refresh(CoinType.MergeCoin);
        _Refresh(CoinType.Gem);
        // Ends the subscription of an opening that was not closed, so that one change does not run
        // _Refresh twice.
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Subscribe(_Refresh, mOpen);
    }

    public void CleanupOnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    /// <summary>
    /// Covers a bar destroyed while open, before CleanupOnPostClose has run.
    /// </summary>
    protected override void OnDestroy() => mOpen?.Dispose();

    /// <summary>
    /// The message only says which balance to redraw; the amount is read anew from coinMan. A type
    /// other than these two changes nothing.
    /// </summary>
    void _Refresh(CoinType ct)
    {
        var coins = mGame.coinMan;
        if (ct == CoinType.MergeCoin && mTextCoin != null) mTextCoin.Value = coins.GetDisplayCoin(CoinType.MergeCoin).ToString();
        if (ct == CoinType.Gem && mTextGem != null) mTextGem.Value = coins.GetDisplayCoin(CoinType.Gem).ToString();
    }

    static UILayout Balance(string name, float anchorX) =>
        Ui(name).Box(200, 46, anchorX, 0.5f).Panel(UIPalette.CounterBack).With<Button>().Children(
            Ui("Icon").Box(40, 40, 0, 0.5f, 24, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Text").Fill(50, 0, 10, 0).Label("0", 24, color: UIPalette.OnButton));

    public static UILayout Layout(string name = "Top") =>
        Ui(name).Band(54, 1, y: -95, inset: 20).With<UIMergeShopTop>().Children(
            Balance("Coin", 0.25f),
            Balance("Gem", 0.75f));
}
