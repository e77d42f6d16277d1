using System.Collections;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;
using Color = Solvane.Engine.Color;

namespace SolvaneMerge;

/// <summary>The decoration-coin and gem balances, kept current while the bar is open.</summary>
public sealed class UIHomeBar : UIBase
{
    public Text textDecoCoin = null!;
    public Text textGem = null!;
    public Button btnCoin = null!;
    public Button btnGem = null!;
    /// <summary>The game's coins, taken as the bar is made: it shows only in a run, once its managers are made.</summary>
    CoinMan mCoins = null!;

    protected override void OnCreate()
    {
        mCoins = this.GameManager<CoinMan>();
        textDecoCoin = Node.FindComponent<Text>("Content/Coin/Text");
        textGem = Node.FindComponent<Text>("Content/Gem/Text");
        btnCoin = Node.FindComponent<Button>("Content/Coin");
        btnGem = Node.FindComponent<Button>("Content/Gem");
        btnCoin.AddClick(OnBtnDecoCoin);
        btnGem.AddClick(OnBtnGem);
    }

    protected override void OnPreOpen(object?[] items)
    {
        RefreshDecoCoin();
        RefreshGem();
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Subscribe(OnMessageCoinChange, opening);
    }

    // The balances are shown only; a tap leads nowhere yet.
    void OnBtnDecoCoin() { }
    void OnBtnGem() { }

    public void OnMessageCoinChange(CoinType type)
    {
        if (type == CoinType.Gem) RefreshGem();
        else if (type == CoinType.DecoCoin) RefreshDecoCoin();
    }

    string Display(CoinType type) => mCoins.GetDisplayCoin(type).ToString();

    void RefreshDecoCoin() => textDecoCoin.Value = Display(CoinType.DecoCoin);
    void RefreshGem() => textGem.Value = Display(CoinType.Gem);

    static UILayout Balance(string name, float anchorX) =>
        Ui(name).Box(200, 46, anchorX, 0.5f).Panel(UIPalette.CounterBack).With<Button>().Children(
            Ui("Text").Fill(10, 0, 10, 0).Label("0", 24, color: UIPalette.OnButton));

    public static Node BuildTemplate() =>
        Ui(nameof(UIHomeBar)).Fill().With<UIHomeBar>().Children(
            Ui("Content").Band(60, 1, y: -40).Children(Balance("Coin", 0.3f), Balance("Gem", 0.7f))).Build();
}

/// <summary>
/// A short effect at every point touched inside its rectangle. Effects come from an idle pool that grows by
/// one for each touch that finds none free and never shrinks; an effect goes back to the pool after 3 s.
/// The idle container is hidden, so pooled effects are not seen.
/// </summary>
public sealed class UITouchEffect : UIBase, IPointerDownHandler
{
    public const float kEffectSeconds = 3f;
    public Node effect = null!;
    public RectTransform rootActive = null!;
    public Node rootIdle = null!;

    public int createdCount { get; private set; }

    public void Bind(Node template, RectTransform active, Node idle)
    {
        effect = template;
        rootActive = active;
        rootIdle = idle;
    }

    public void OnPointerDown(PointerEventData e)
    {
        Node obj;
        if (rootIdle.ChildCount > 0)
        {
            obj = rootIdle.GetChild(0);
            obj.SetParent(rootActive.Node, false);
        }
        else
        {
            obj = Node.Instantiate(effect, rootActive.Node);
            createdCount++;
        }
        if (!rootActive.ScreenToLocal(e.Position, out var local)) local = Vector2.Zero;
        var rt = obj.RectTransform!;
        rt.AnchoredPosition = local;
        obj.LocalPosition = obj.LocalPosition with { Z = 0 };
        StartCoroutine(CoFinish(obj));
        obj.SetActive(true);
    }

    IEnumerator CoFinish(Node obj)
    {
        yield return new WaitForSeconds(kEffectSeconds);
        OnTweenFinished(obj);
    }

    void OnTweenFinished(Node obj) => obj.SetParent(rootIdle, false);
}
