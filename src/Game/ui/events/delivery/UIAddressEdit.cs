using System.Text.Json;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The delivery address of one prize order: name, mobile number, the region (chosen in the picker, not typed) and
/// the street address. Confirm is enabled while no field is empty; a form that breaks a rule says so and keeps what
/// was typed. A valid form is shown once more for the player to check (<see cref="UIAddressConfirm"/>), then sent to
/// the game server under a modal cover; once it is stored the caller's callback runs and the form closes, while a
/// refusal shows the server's error and leaves the form as it was. Opened with the order id and, optionally, the
/// callback (<see cref="UIUtility.ShowAddressEdit"/>).
/// </summary>
public sealed class UIAddressEdit : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIAddressEdit));
    public const string kInvalidTip = "#BpRealbuyTip47";
    const string kPanel = "Content/Panel/";

    /// <summary>One line of the form: its text field and its button (the region's opens the picker).</summary>
    public sealed class Entry(UITextField input, Button button)
    {
        public readonly UITextField input = input;
        public readonly Button button = button;
        public string text => input.value;
    }

    public UIAddressSelect selector = null!;
    public Entry entryName = null!, entryMobile = null!, entryAddress = null!, entryAddressDetail = null!;
    public UIButtonState btnConfirm = null!;
    public bool valid;
    public ulong orderId;
    Action? callback;

    Entry Bind(string name)
    {
        var node = Node.Find(kPanel + name)!;
        return new Entry(node.FindComponent<UITextField>("InputField"), node.FindComponent<Button>("Button"));
    }

    protected override void OnCreate()
    {
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        var confirm = Node.Find(kPanel + "BtnConfirm")!;
        btnConfirm = SocialWindows.States(confirm, (true, "#CommonButtonConfirm"), (false, "#CommonButtonConfirm"));
        confirm.GetComponent<Button>()!.AddClick(ConfirmClick);
        entryName = Bind("EntryName");
        entryMobile = Bind("EntryMobile");
        entryAddress = Bind("EntryAddress");
        entryAddressDetail = Bind("EntryAddressDetail");
        foreach (var e in new[] { entryName, entryMobile, entryAddressDetail })
        {
            e.input.ValueChanged += _ => CheckEditNotEmpty();
            // The line's button is the line itself: a tap beside the text still starts typing.
            var field = e.input;
            e.button.AddClick(() => field.focused = true);
        }
        entryAddress.button.AddClick(AddressEdit);
        entryAddress.input.ValueChanged += _ => CheckEditNotEmpty();
        entryName.input.placeholder = I18N.Text("#AddressNameHint");
        entryMobile.input.placeholder = I18N.Text("#AddressMobileHint");
        entryAddress.input.placeholder = I18N.Text("#AddressRegionHint");
        entryAddressDetail.input.placeholder = I18N.Text("#AddressDetailHint");
        selector = Node.FindComponent<UIAddressSelect>("Content/Selector");
        selector.Setup(_TryRefreshAddress);
    }

    protected override void OnPreOpen(object?[] items)
    {
        orderId = items.Length > 0 && items[0] is ulong id ? id : 0;
        callback = items.Length > 1 ? items[1] as Action : null;
        selector.Hide();
        foreach (var e in new[] { entryName, entryMobile, entryAddress, entryAddressDetail }) e.input.value = "";
        CheckEditNotEmpty();
    }

    protected override void OnPostClose()
    {
        orderId = 0;
        callback = null;
    }

    /// <summary>Escape leaves the region picker first, then the form.</summary>
    public void OnNavBack()
    {
        if (selector.isShown) selector.Hide();
        else Close();
    }

    public void AddressEdit() => selector.Show();

    void _TryRefreshAddress(string region) => entryAddress.input.value = region;

    public void CheckEditNotEmpty() =>
        btnConfirm.LookEnabled(new[] { entryName, entryMobile, entryAddress, entryAddressDetail }.All(e => e.text.Length > 0));

    public bool CheckEditValid()
    {
        valid = AddressRules.IsValid(entryName.text, entryMobile.text, entryAddress.text, entryAddressDetail.text);
        return valid;
    }

    public Gamekitdata.Address _BuildAddress() =>
        AddressRules.Build(entryName.text, entryMobile.text, entryAddress.text, entryAddressDetail.text);

    public void ConfirmClick()
    {
        if (!CheckEditValid())
        {
            UIUtility.ShowToast(kInvalidTip);
            return;
        }
        UIAddressConfirm.Res.Open(_BuildAddress(), (Action)_OnAddressConfirmed);
    }

    void _OnAddressConfirmed()
    {
        var task = global::Game.Current.GetManager<DeliveryMan>().TrySetAddress(orderId, _BuildAddress());
        UIUtility.RunModalTask(task, _HandleAsyncTaskResult);
    }

    void _HandleAsyncTaskResult(AsyncTaskBase task)
    {
        if (!task.isSuccess)
        {
            UIUtility.ShowErrorWithToast(task.errorCode, task.error);
            return;
        }
        var cb = callback;
        cb?.Invoke();
        Close();
    }

    static UILayout Line(string name, string caption, float y, int maxLength, bool typed = true)
    {
        var field = Ui("InputField").Box(440, 60, 0.5f, 0, 0, 34).Panel(UIPalette.PaperShade).With<UITextField>(f => f.maxLength = maxLength).Children(
            Ui("Text").Fill(12, 0, 12, 0).Label("", 24, TextAlignment.MiddleLeft));
        // The line's button lies under the field where the field takes the taps, over it where it does not (the region).
        var button = Ui("Button").Box(460, 100, 0.5f, 0, 0, 50).Panel(UIPalette.TapCatcher).With<Button>();
        return Ui(name).Band(100, 1, y: y, inset: 40).Children(
            typed ? [button, field, Ui("Caption").Box(440, 30, 0.5f, 1, 0, -14).Label(caption, 20, TextAlignment.MiddleLeft)]
                  : [field, Ui("Caption").Box(440, 30, 0.5f, 1, 0, -14).Label(caption, 20, TextAlignment.MiddleLeft), button]);
    }

    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIAddressEdit>(nameof(UIAddressEdit), 540, 760, animated: false, closesOnTapOutside: true,
            [
                UIWindowFrame.TitleBand("#AddressEditTitle", inset: 60, rightInset: 60),
                UIWindowFrame.Close(),
                Ui("Tip").Band(50, 1, y: -110, inset: 40).Label("#AddressEditTip", 20),
                Line("EntryName", "#AddressName", -190, AddressRules.kMaxContact),
                Line("EntryMobile", "#AddressMobile", -300, AddressRules.kMobileLength),
                Line("EntryAddress", "#AddressRegion", -410, AddressRules.kMaxRegion, typed: false),
                Line("EntryAddressDetail", "#AddressDetail", -520, AddressRules.kMaxDetail),
                Ui("BtnConfirm").Box(260, 76, 0.5f, 0, 0, 70).Button(UIPalette.Confirm, "#CommonButtonConfirm"),
            ],
            [UIAddressSelect.Layout()])
        .Build();
}

/// <summary>
/// The region lists: a JSON object whose keys are the provinces, each an object whose keys are its cities, each
/// city holding its districts as an array of names or an object whose keys are the names. At every level an array
/// gives its values and an object its keys, in the order written.
/// </summary>
public sealed class AddressRegions
{
    public const string kResource = "SolvaneMerge.address_regions.json";
    readonly JsonElement mRoot;

    AddressRegions(JsonElement root) => mRoot = root;

    public static AddressRegions Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return new AddressRegions(doc.RootElement.Clone());
    }

    /// <summary>The regions shipped with the game.</summary>
    public static string ShippedData()
    {
        using var s = typeof(AddressRegions).Assembly.GetManifestResourceStream(kResource)
            ?? throw new InvalidOperationException("the game carries no region lists (" + kResource + ")");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>The names under <paramref name="path"/> (none: the provinces; one: that province's cities; two: the districts).</summary>
    public List<string> Names(params string[] path)
    {
        var at = mRoot;
        foreach (var key in path)
            if (at.ValueKind != JsonValueKind.Object || !at.TryGetProperty(key, out at)) return [];
        return at.ValueKind switch
        {
            JsonValueKind.Object => at.EnumerateObject().Select(p => p.Name).ToList(),
            JsonValueKind.Array => at.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : e.ToString()).ToList(),
            _ => [],
        };
    }
}

/// <summary>
/// The region picker inside the address form: three lists (province, city, district), each filled from the one
/// before; choosing a province jumps the cities to their first entry, which fills the districts. Confirm hands the
/// form the region text (<see cref="AddressRules.RegionText"/>) and hides the picker; cancel and the cover hide it.
/// </summary>
public sealed class UIAddressSelect : Component
{
    /// <summary>The region data; the shipped lists unless set before <see cref="Setup"/>.</summary>
    public string? data;
    public MBAddressSelectScrollView svA = null!, svB = null!, svC = null!;
    public Button btnCancel = null!, btnConfirm = null!;
    public List<string> listA = [], listB = [], listC = [];
    public AddressRegions mJsonData = null!;
    Action<string>? cb;
    bool mSetUp;

    public bool isShown => Node.ActiveSelf;

    public void Setup(Action<string> callback)
    {
        cb = callback;
        mJsonData = AddressRegions.Parse(data ?? AddressRegions.ShippedData());
        if (mSetUp) return;
        mSetUp = true;
        Node.FindComponent<Button>("Mask").AddClick(Hide);
        btnCancel = Node.FindComponent<Button>("Panel/BtnCancel");
        btnConfirm = Node.FindComponent<Button>("Panel/BtnConfirm");
        btnCancel.AddClick(Hide);
        btnConfirm.AddClick(_OnBtnConfirm);
        svA = MBAddressSelectScrollView.Bind(Node.Find("Panel/ListA")!, _OnItemChangeLevelA);
        svB = MBAddressSelectScrollView.Bind(Node.Find("Panel/ListB")!, _OnItemChangeLevelB);
        svC = MBAddressSelectScrollView.Bind(Node.Find("Panel/ListC")!, _ => { });
    }

    public void Show()
    {
        Node.SetActive(true);
        _Refresh();
    }

    public void Hide() => Node.SetActive(false);

    void _Refresh()
    {
        listA = mJsonData.Names();
        Show(svA, listA);
    }

    static void Show(MBAddressSelectScrollView sv, List<string> list)
    {
        sv.UpdateData(list);
        sv.Unselect();
        sv.JumpTo(0);
        // An empty level selects nothing and fills nothing below it.
        if (list.Count == 0) sv.Refresh();
    }

    static string? At(List<string> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    string? province => At(listA, svA.InnerContext.SelectedIndex);
    string? city => At(listB, svB.InnerContext.SelectedIndex);
    string? district => At(listC, svC.InnerContext.SelectedIndex);

    void _OnItemChangeLevelA(int index)
    {
        listB = province is { } p ? mJsonData.Names(p) : [];
        listC = [];
        svC.UpdateData(listC);
        svC.Unselect();
        Show(svB, listB);
    }

    void _OnItemChangeLevelB(int index)
    {
        listC = province is { } p && city is { } c ? mJsonData.Names(p, c) : [];
        Show(svC, listC);
    }

    /// <summary>The region text of the entries selected now.</summary>
    public string regionText => AddressRules.RegionText(province, city, district);

    public void _OnBtnConfirm()
    {
        string text = regionText;
        cb?.Invoke(text);
        Hide();
    }

    static UILayout Column(string name, float x) =>
        Ui(name).Box(150, 330, 0.5f, 0.5f, x, 10).Panel(UIPalette.CellBack).ScrollList().Children(Ui("Content"));

    public static UILayout Layout() =>
        Ui("Selector").Fill().With<UIAddressSelect>().Hidden().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Panel").Box(520, 520).Panel(UIPalette.Paper).Children(
                Ui("Title").Band(60, 1, y: -40, inset: 20).Label("#AddressSelectTitle", 26),
                Column("ListA", -165), Column("ListB", 0), Column("ListC", 165),
                Ui("BtnCancel").Box(200, 64, 0.5f, 0, -110, 50).Button(UIPalette.Cancel, "#CommonButtonCancel", 24),
                Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 110, 50).Button(UIPalette.Confirm, "#CommonButtonConfirm", 24)));
}

/// <summary>One list of the region picker.</summary>
public sealed class MBAddressSelectScrollView : UICommonScrollView<string, ScrollViewContext>
{
    public const float kCell = 56;

    /// <summary>Makes <paramref name="node"/> (a scroll list with one "Content" child) a picker list calling <paramref name="changed"/>.</summary>
    public static MBAddressSelectScrollView Bind(Node node, Action<int> changed)
    {
        var content = node.Find("Content")!.RectTransform!;
        content.AnchorMin = new System.Numerics.Vector2(0, 1);
        content.AnchorMax = new System.Numerics.Vector2(1, 1);
        content.Pivot = new System.Numerics.Vector2(0.5f, 1);
        var rect = node.GetComponent<ScrollRect>()!;
        rect.Content = content;
        rect.Horizontal = false;
        var sv = node.AddComponent<MBAddressSelectScrollView>();
        sv.viewport = node.RectTransform;
        sv.content = content;
        sv.cellSize = kCell * kUnit;
        sv.cellTemplate = MBAddressSelectItem.BuildTemplate();
        sv.scroller = node.AddComponent<UIEntryScroller>();
        sv.OnSelectionChanged(changed);
        return sv;
    }
}

/// <summary>
/// A name in a region list: tapped, the list selects it; the selected one is marked. Names fade towards the list's
/// top and bottom edges: at position p in the view (0 top, 1 bottom) the label's alpha is 1 − min(|0.5 − p|, 1).
/// </summary>
public sealed class MBAddressSelectItem : UIRecycleCell<string, ScrollViewContext>
{
    public Button btn = null!;
    public Text text = null!;
    Node mMark = null!;

    public bool isSelected => mMark.ActiveSelf;

    protected override void Awake()
    {
        btn = Node.GetComponent<Button>()!;
        text = Node.FindComponent<Text>("Text");
        mMark = Node.Find("Mark")!;
        btn.AddClick(() => Context?.OnCellClicked?.Invoke(Index));
    }

    public override void UpdateContent(string data)
    {
        text.Value = data;
        bool selected = Context is { } c && c.SelectedIndex == Index;
        mMark.SetActive(selected);
        text.Color = (selected ? UIPalette.OnButton : UIPalette.Ink) with { A = text.Color.A };
    }

    /// <summary>The label's alpha at position <paramref name="p"/> in the view.</summary>
    public static float Fade(float p) => 1 - MathF.Min(MathF.Abs(0.5f - p), 1);

    protected override void LateUpdate()
    {
        // The cell lies in the list's content, whose parent is the list's view.
        if (Node.Parent?.Parent?.RectTransform is not { } view || Node.RectTransform is not { } me) return;
        var v = view.ScreenRect;
        if (v.Height <= 0) return;
        float p = Math.Clamp((v.YMax - me.ScreenRect.Center.Y) / v.Height, 0, 1);
        text.Color = text.Color with { A = Fade(p) };
    }

    public static Node BuildTemplate() =>
        Ui("RegionItem").Box(150, MBAddressSelectScrollView.kCell).Panel(UIPalette.TapCatcher).With<Button>().With<MBAddressSelectItem>().Children(
            Ui("Mark").Fill(4, 4, 4, 4).Panel(UIPalette.Neutral, catchInput: false).Hidden(),
            Ui("Text").Fill(6, 0, 6, 0).Label("", 20, TextAlignment.MiddleCenter, UIPalette.Ink));
}
