using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A character speaks a few lines: its picture beside a speech box showing one line at a time. Each tap shows
/// the next line; the tap after the last runs the caller's callback and then closes the window. The back key
/// skips the lines left: the callback runs and the window closes.
/// </summary>
public sealed class UINpcTalk : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UINpcTalk));
    public const string kExpression = "default";
    /// <summary>The group of the characters' portraits.</summary>
    public const string kPortraitGroup = "ui_role";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#NpcTalkTapHint"] = "Tap to go on",
    };

    public UIImageRes imgRes = null!;
    public Node goTalk = null!;
    public Button btnTap = null!;
    readonly List<string> mDialogList = [];
    Action? callback;
    Text mLine = null!;

    /// <summary>The keys of the lines still to show.</summary>
    public IReadOnlyList<string> linesLeft => mDialogList;
    /// <summary>The line shown now; empty while the speech box is hidden.</summary>
    public string shownLine => goTalk.ActiveSelf ? mLine.Value : "";

    protected override void OnCreate()
    {
        imgRes = Node.FindComponent<UIImageRes>("Content/Npc");
        goTalk = Node.Find("Content/Talk")!;
        mLine = goTalk.FindComponent<Text>("Text");
        btnTap = Node.FindComponent<Button>("Content/BtnTap");
        btnTap.AddClick(_OnBtnTap);
    }

    /// <summary>Opened with the character id, the line keys in order (required) and the callback (or none).</summary>
    protected override void OnPreOpen(object?[] items)
    {
        int npcId = items.Length > 0 && items[0] is int id ? id : 0;
        var keys = items.Length > 1 ? items[1] as IEnumerable<string> : null;
        if (keys == null) throw new ArgumentException("UINpcTalk: the second argument must be the sequence of line keys");
        imgRes.SetImage(Picture(npcId));
        mDialogList.Clear();
        mDialogList.AddRange(keys);
        callback = items.Length > 2 ? items[2] as Action : null;
        _ShowDialog();
    }

    /// <summary>
    /// The character's expression picture; the shipped art holds one portrait per character, which stands in for
    /// an expression it does not have.
    /// </summary>
    (string group, string asset) Picture(int npcId)
    {
        var emoji = UIUtility.GetNpcEmojiAsset(npcId, kExpression);
        if (Engine.Assets.Source?.Contains(emoji.group, emoji.asset) == true) return emoji;
        return (kPortraitGroup, string.Format(System.Globalization.CultureInfo.InvariantCulture, "role_{0}.png", npcId));
    }

    void _ShowDialog()
    {
        goTalk.SetActive(false);
        if (mDialogList.Count == 0) return;
        goTalk.SetActive(true);
        mLine.Value = I18N.Text(mDialogList[0]);
        mDialogList.RemoveAt(0);
    }

    void _OnBtnTap()
    {
        if (mDialogList.Count > 0)
        {
            _ShowDialog();
            return;
        }
        var cb = callback;
        callback = null;
        cb?.Invoke();
        Close();
    }

    public void OnNavBack()
    {
        mDialogList.Clear();
        _OnBtnTap();
    }

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return Ui(nameof(UINpcTalk)).Fill().With<UINpcTalk>().Children(
            Ui("Content").Fill().Panel(UIPalette.Dim).Children(
                Ui("Npc").Box(300, 300, 0.3f, 0, 0, 500).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Talk").Band(200, 0, y: 240, inset: 30).Panel(UIPalette.Paper, catchInput: false).Children(
                    Ui("Text").Fill(30, 50, 30, 20).Label("", 26, Solvane.Engine.Rendering.TextAlignment.MiddleLeft, UIPalette.Ink),
                    Ui("Hint").Box(240, 30, 1, 0, -140, 24).Label("#NpcTalkTapHint", 18, Solvane.Engine.Rendering.TextAlignment.MiddleRight, UIPalette.Ink)),
                Ui("BtnTap").Fill().With<Image>(i => i.Color = UIPalette.Clear).With<Button>())).Build();
    }
}

/// <summary>
/// The info button on a push-shop offer's reward preview: a press announces the previewed object's id, for
/// whoever shows its description. Without a bound preview it does nothing.
/// </summary>
public sealed class UIPushShopItemInfo : Component
{
    public UIRewardPreview? rewardPreview;

    protected override void Awake() => (GetComponent<Button>() ?? Node.AddComponent<Button>()).AddClick(_OnBtnInfo);

    void _OnBtnInfo()
    {
        if (rewardPreview == null) return;
        MessageCenter.Get<MSG.UI_PUSH_SHOP_ITEM_DESC>().Dispatch(rewardPreview.id);
    }
}
