using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The developer's card draw tool (opened only from the debug panel): the running album's ids, fields that set the
/// album's recorded energy use and purchases and the pack to draw, a button that draws that pack (real draws on the
/// player's album) and lists the cards drawn, and one row per group with each card's counters that steer the draw.
/// Rows are built once, in four areas; the info rows refresh after every draw.
/// </summary>
public sealed partial class UIDebugDrawCard : UIBase, INavBack
{
    public const string Window = "UIDebugDrawCard";
    public const string kList = "Content/Panel/Scroll/View/List";
    public const string kDefaultPack = "27000001";
    // The tool's words (a developer's; this build's font draws no CJK, so they are in English).
    public const string kOff = "Card event not running; unlock conditions met: {0}";
    public const string kEventId = "Running card event id: {0}";
    public const string kAlbumId = "Running album row id: {0}";
    public const string kTempId = "Running album TempId: {0}";
    public const string kEnergy = "Set the energy used:";
    public const string kPaid = "Set the purchases (cents):";
    public const string kPack = "Confirm the pack";
    public const string kProgress = "Album progress: ";
    public const string kDraw = "Tap to draw";
    public const string kDrawn = "Draw done, check the log for errors. Cards drawn:\n";
    public const string kDrawAgain = "Tap to draw again";
    const float kLine = 22, kRowWidth = 560, kInputWidth = 240;

    Node goItem = null!, goCompButton = null!, goCompInput = null!, goInfo = null!;
    Node rootA = null!, rootB = null!, rootC = null!, rootD = null!;
    Node mCurItemRoot = null!;
    readonly Dictionary<Text, Action<StringBuilder>> mInfoUpdator = new();
    int mPackId;

    /// <summary>The pack the draw button opens (0 until one is confirmed).</summary>
    public int packId => mPackId;
    public IEnumerable<Text> infoRows => mInfoUpdator.Keys;

    /// <summary>The game's cards, taken as the panel is made.</summary>
    CardMan man = null!;

    public void OnNavBack() => Close();

    protected override void OnCreate()
    {
        man = global::Game.Current.GetManager<CardMan>();
        Node.FindComponent<Button>("Content/TR/BtnClose").AddClick(Close);
        var list = Node.Find(kList)!;
        goItem = Node.Find("Content/Templates/Item")!;
        goCompButton = Node.Find("Content/Templates/Button")!;
        goCompInput = Node.Find("Content/Templates/Input")!;
        goInfo = Node.Find("Content/Templates/Info")!;
        rootA = list.Find("A")!;
        rootB = list.Find("B")!;
        rootC = list.Find("C")!;
        rootD = list.Find("D")!;
        if (Node.Find("Content/Panel/Scroll")?.GetComponent<ScrollRect>() is { } sr)
        {
            sr.Horizontal = false;
            sr.Viewport = Node.Find("Content/Panel/Scroll/View")?.RectTransform;
            sr.Content = list.RectTransform;
        }
        BuildRows();
    }

    protected override void OnPreOpen(object?[] items)
    {
        MessageCenter.Get<MSG.GAME_CARD_DRAW_FINISH>().Subscribe(RefreshInfo, opening);
        RefreshInfo();
    }

    void BuildRows()
    {
        var cards = man;
        mCurItemRoot = rootA;
        if (cards.CurCardActId < 1)
        {
            AddButton(Format(kOff, cards.IsUnlock), null);
            return;
        }
        var album = cards.GetCardAlbumData();
        AddButton(Format(kEventId, cards.CurCardActId), null);
        AddButton(Format(kAlbumId, cards.GetCardAlbumConfig()?.Id.ToString(CultureInfo.InvariantCulture) ?? ""), null);
        AddButton(Format(kTempId, album?.CardLimitTempId.ToString(CultureInfo.InvariantCulture) ?? ""), null);
        if (album == null) return;

        mCurItemRoot = rootB;
        AddInput(kEnergy, album.TotalCostEnergy.ToString(CultureInfo.InvariantCulture), text =>
        {
            if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v)) return;
            album.DebugSetTotalCostEnergy(v);
            RefreshInfo();
        });
        AddInput(kPaid, (TotalIap(cards) - album.StartTotalIAP).ToString(CultureInfo.InvariantCulture), text =>
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return;
            album.DebugSetStartTotalIAP(unchecked(TotalIap(cards) - v));
            RefreshInfo();
        });
        AddInput(kPack, kDefaultPack, text =>
        {
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) mPackId = v;
        });
        AddInfo(kProgress, sb =>
        {
            album.GetAllCollectProgress(out int own, out int all);
            sb.Append(own).Append('/').Append(all);
        });

        mCurItemRoot = rootC;
        AddDisplayButton(kDraw, () => DrawText(cards, cards.OpenCardPack(mPackId)));

        mCurItemRoot = rootD;
        foreach (var group in album.groups)
        {
            int id = group.CardGroupId;
            AddInfo("", sb => GroupText(sb, cards, album, id));
        }
    }

    /// <summary>The player's purchases so far, in cents.</summary>
    static int TotalIap(CardMan cards) => unchecked((int)cards.services.totalIap().cents);

    static string Format(string text, params object?[] args) => string.Format(CultureInfo.InvariantCulture, text, args);

    /// <summary>A card's number as the tool shows it: its place in the card id range (the id itself outside it).</summary>
    public static int CardNumber(int id) =>
        id >= Constant.kCardIdBase && id < Constant.kCardIdBase + Constant.kObjIdCapacity ? id - Constant.kCardIdBase : id;

    /// <summary>The star count with "X", gold or grey.</summary>
    public static string StarText(int star, bool gold) =>
        HtmlColor.Tag(gold ? UIPalette.Debug.CardGold : UIPalette.Debug.CardGrey, star.ToString(CultureInfo.InvariantCulture) + "X");

    /// <summary>What the draw button shows after a draw of <paramref name="drawn"/>.</summary>
    public static string DrawText(CardMan cards, IReadOnlyList<int> drawn)
    {
        var sb = new StringBuilder(kDrawn);
        foreach (int id in drawn)
        {
            var data = cards.GetCardData(id);
            var row = data?.GetConfig();
            sb.Append(Format("{0}({1})({2})(Group {3})\n", CardNumber(id), StarText(row?.Star ?? 0, row?.IsGold ?? false),
                data?.OwnCount == 1 ? "New" : "Old", data?.BelongGroupId ?? 0));
        }
        return sb.Append(kDrawAgain).ToString();
    }

    /// <summary>A group's row: its progress, then each listed card's stars, owned count, limit id and pass counters.</summary>
    public void GroupText(StringBuilder sb, CardMan cards, CardAlbumData album, int groupId)
    {
        album.GetCollectProgress(groupId, out int own, out int all);
        bool complete = all > 0 && own >= all;
        sb.Append(HtmlColor.Tag(complete ? UIPalette.Debug.GroupComplete : UIPalette.Debug.GroupOpen,
            Format("Group {0}({1})\n", groupId, own.ToString(CultureInfo.InvariantCulture) + "/" + all.ToString(CultureInfo.InvariantCulture))));
        if (cards.services.tables.Group(groupId) is not { CardInfo.Count: > 0 } row) return;
        ulong energy = album.TotalCostEnergy;
        int paid = unchecked(TotalIap(cards) - album.StartTotalIAP);
        int goldPayPass = cards.services.tables.Pack(mPackId) is { } pack && pack.GoldPayPass.TryGetValue(album.CardLimitTempId, out int g) ? g : 0;
        int payRate = album.GetConfig()?.PayRate ?? 0;
        foreach (int id in row.CardInfo)
        {
            if (album.TryGetCardData(id) is not { } card) continue;
            var conf = card.GetConfig();
            bool gold = conf?.IsGold ?? false, goldable = conf?.IsGoldable ?? false;
            bool passEnergy = !card.IsOwn && card.CheckIsPassEnergy(gold, goldable, energy, paid, goldPayPass, payRate);
            bool passPay = !card.IsOwn && card.CheckIsPassPay(gold, goldable, paid, goldPayPass);
            sb.Append(CardNumber(id)).Append('(').Append(StarText(conf?.Star ?? 0, gold)).Append(")(")
                .Append(Counter(card.OwnCount >= 1, UIPalette.Debug.CardOwned, card.OwnCount)).Append(")(")
                .Append(Format("{0},{1},{2}", card.LimitId,
                    Counter(passEnergy, UIPalette.Debug.CardPassed, card.EnergyPassNum),
                    Counter(passPay, UIPalette.Debug.CardPassed, card.PayPassNum)))
                .Append(")\n");
        }
    }

    /// <summary>A counter in <paramref name="lit"/> when <paramref name="on"/>, grey otherwise.</summary>
    static string Counter(bool on, Color lit, int value) =>
        HtmlColor.Tag(on ? lit : UIPalette.Debug.CardGrey, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Writes every info row anew.</summary>
    public void RefreshInfo()
    {
        var sb = new StringBuilder();
        foreach (var (text, refresh) in mInfoUpdator)
        {
            sb.Clear();
            refresh(sb);
            Show(text, sb.ToString());
            Fit(text.Node.Parent!, text);
        }
    }

    // ---- rows ------------------------------------------------------------------------------------

    Node NewRow()
    {
        var row = Node.Instantiate(goItem, mCurItemRoot);
        row.SetActive(true);
        return row;
    }

    /// <summary>A button in <paramref name="row"/>, <paramref name="width"/> units wide, its left edge at <paramref name="x"/>.</summary>
    Button AddButtonTo(Node row, string desc, float x, float width)
    {
        var b = Node.Instantiate(goCompButton, row);
        b.SetActive(true);
        if (b.RectTransform is { } rt)
        {
            rt.SizeDelta = new System.Numerics.Vector2(width * kUnit, rt.SizeDelta.Y);
            rt.AnchoredPosition = new System.Numerics.Vector2((x + width / 2) * kUnit, 0);
        }
        Show(b.FindComponent<Text>("Text"), desc);
        return b.GetComponent<Button>()!;
    }

    /// <summary>A row with a button showing <paramref name="desc"/>; the action, when given, runs on a click.</summary>
    public Node AddButton(string desc, Action? act)
    {
        var row = NewRow();
        var b = AddButtonTo(row, desc, 0, kRowWidth);
        if (act != null) b.AddClick(act);
        return row;
    }

    /// <summary>A row with an input field (prefilled) and a button that hands the field's text to <paramref name="act"/>.</summary>
    public Node AddInput(string desc, string prefill, Action<string> act)
    {
        var row = NewRow();
        var input = Node.Instantiate(goCompInput, row);
        input.SetActive(true);
        var field = input.GetComponent<UITextField>()!;
        field.value = prefill;
        var b = AddButtonTo(row, desc, kInputWidth + 10, kRowWidth - kInputWidth - 10);
        b.AddClick(() => act(field.value));
        return row;
    }

    /// <summary>A button whose click replaces its own text with what <paramref name="f"/> answers.</summary>
    public Node AddDisplayButton(string desc, Func<string> f)
    {
        var row = NewRow();
        var b = AddButtonTo(row, desc, 0, kRowWidth);
        var label = b.Node.FindComponent<Text>("Text");
        b.AddClick(() =>
        {
            Show(label, f());
            Fit(row, label);
            if (b.Node.RectTransform is { } rt) rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, row.GetComponent<LayoutElement>()!.PreferredHeight - 4 * kUnit);
        });
        return row;
    }

    /// <summary>A text row: <paramref name="desc"/> followed by what its refresh writes, refreshed after every draw.</summary>
    public Node AddInfo(string desc, Action<StringBuilder> refresh)
    {
        var row = NewRow();
        var info = Node.Instantiate(goInfo, row);
        info.SetActive(true);
        var text = info.GetComponent<Text>()!;
        mInfoUpdator[text] = sb =>
        {
            sb.Append(desc);
            refresh(sb);
        };
        return row;
    }

    /// <summary>What a row's text says, colour marks included.</summary>
    public readonly Dictionary<Text, string> shown = new();

    void Show(Text text, string value)
    {
        shown[text] = value;
        // The window's text draws no colour marks: they are left out of what it shows.
        text.Value = ColourMark().Replace(value, "").TrimEnd('\n');
    }

    /// <summary>A row as tall as its text's lines.</summary>
    static void Fit(Node row, Text text)
    {
        int lines = Math.Max(1, text.Value.Count(c => c == '\n') + 1);
        var le = row.GetComponent<LayoutElement>() ?? row.AddComponent<LayoutElement>();
        le.PreferredHeight = Math.Max(56, lines * kLine + 12) * kUnit;
        if (row.RectTransform is { } rt) rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, le.PreferredHeight);
    }

    [GeneratedRegex("</?color(=#[0-9A-Fa-f]{6})?>")]
    private static partial Regex ColourMark();

    public static Node BuildTemplate()
    {
        UILayout Area(string name) => UICommonWindows.TopList(name, 6);
        return Ui(Window).Fill().With<UIDebugDrawCard>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(620, 1000, 0.5f, 0.5f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(60, 1, y: -30).Panel(UIPalette.Windows.AlbumBand, catchInput: false).Label("Card draw", 26, color: UIPalette.OnButton),
                    Ui("Scroll").Fill(16, 16, 16, 70).ScrollList().Children(
                        Ui("View").Fill().Children(
                            UICommonWindows.TopList("List", 14).Children(Area("A"), Area("B"), Area("C"), Area("D"))))),
                Ui("TR").Box(60, 60, 0.5f, 0.5f, 270, 470).Children(
                    Ui("BtnClose").Fill().Mark(UIMarks.kClose, catchInput: true).With<Button>()),
                Ui("Templates").Fill().Children(
                    Ui("Item").Box(kRowWidth, 56, 0.5f, 1).Hidden(),
                    Ui("Button").Box(kRowWidth, 52, 0, 0.5f).Button(UIPalette.Neutral, "", 18).Hidden(),
                    Ui("Input").Box(kInputWidth, 52, 0, 0.5f, kInputWidth / 2, 0).Panel(UIPalette.OnButton).With<UITextField>(f => f.maxLength = 20).Hidden().Children(
                        Ui("Text").Fill(10, 0, 10, 0).Label("", 20, TextAlignment.MiddleLeft)),
                    Ui("Info").Fill(10, 0, 10, 0).Label("", 16, TextAlignment.MiddleLeft).Hidden()))).Build();
    }
}
