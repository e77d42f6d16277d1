using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// One row of an event's reward list: its label (the threshold, or its place in the list), a slot per reward (the
/// picture, the count, the info tap, the claimed tick, the claimable glow and pulse), the row's node and claim button (state
/// 0 unreached, 1 claimable, 2 claimed), a lock while the row is unreached and a mask while it is drawn as reached.
/// Children: "TextScore", "Items/Item" (its "Group" with "ImageIcon", "TextCount", "BtnInfo"; "ImageTick", "Effect"),
/// "BtnClaim", "BtnClaim1" (optional), "ImgLock", "ImgMask".
/// </summary>
public class MBGERewardCell : Component
{
    public sealed class Item
    {
        public Node? obj, group, tick, effect;
        public UIImageRes? imgIcon;
        public Text? textCount;
        /// <summary>The count label's shadow, coloured by whether the row is reached.</summary>
        public TextShadow? textColor;
        public Button? btnInfo;
        public int id;
        /// <summary>The icon's looping scale pulse while its row waits for its claim; none otherwise.</summary>
        public Tweener<Vector3>? tween;
    }

    /// <summary>How far the claimable icon swells, and the seconds of one swell.</summary>
    public const float kPulseScale = 1.1f, kPulseSeconds = 0.6f;

    public delegate void InfoClickHandler(int id, RectTransform? iconRoot, float tipsOffset);

    public List<Item> item = new();
    public Node? itemTemplate;
    public UIButtonState? btnClaim;
    public Button? btnClaim1;
    public Text? textScore;
    public Image? imgBg;
    public Node? imgLock, imgMask;
    public float sizeY = 86;
    /// <summary>The cell's width by its reward count: entry k - 1 for k rewards; as many entries as the cell has slots.</summary>
    public float[] size = [400, 420, 440];
    public Color cellBgNormal = UIPalette.RowBack, cellBgReady = UIPalette.EventCards.LadderReached;
    /// <summary>The count labels' shadow colour: entry 0 on reached rows, entry 1 on unreached ones.</summary>
    public Color[] countColor = [UIPalette.Windows.PassBand, UIPalette.Dim];
    /// <summary>A reached row is drawn as claimable only when the caller says it is next in order.</summary>
    public bool sequentialClaim;
    /// <summary>The claim button's caption by state: unreached, claimable, claimed.</summary>
    public string[] stateText = [RewardLadder.kLocked, RewardLadder.kClaim, RewardLadder.kClaimed];
    /// <summary>The row's claim index: (bar of the track's history, row in the bar).</summary>
    public (int bar, int row) index;

    /// <summary>The claim button's state: 0 unreached, 1 claimable, 2 claimed (or drawn so).</summary>
    public int claimState { get; protected set; }

    /// <summary>The running game's objects, whose icons the slots show: taken as the window sets the cell up.</summary>
    ObjectMan objects = null!;

    /// <summary>Reads the cell's own children and completes its slots with copies of the first up to the widths' count.</summary>
    public void Init(InfoClickHandler info)
    {
        objects = global::Game.Current.GetManager<ObjectMan>();
        textScore = Node.Find("TextScore")?.GetComponent<Text>();
        imgBg = Node.GetComponent<Image>();
        imgLock = Node.Find("ImgLock");
        imgMask = Node.Find("ImgMask");
        btnClaim1 = Node.Find("BtnClaim1")?.GetComponent<Button>();
        if (Node.Find("BtnClaim") is { } claim)
            btnClaim = SocialWindows.States(claim, (false, stateText[0]), (true, stateText[1]), (false, stateText[2]));
        item.Clear();
        itemTemplate = Node.Find("Items/Item");
        if (itemTemplate?.Parent is not { } slots) return;
        for (int c = 0; c < slots.ChildCount; c++) item.Add(ParseItem(slots.GetChild(c), info));
        while (item.Count < size.Length)
            item.Add(ParseItem(Node.Instantiate(itemTemplate, slots, worldPositionStays: false), info));
        // The slots stand side by side from the first one's place.
        var first = itemTemplate.RectTransform!.AnchoredPosition;
        for (int i = 1; i < item.Count; i++)
            if (item[i].obj?.RectTransform is { } rt) rt.AnchoredPosition = first + new Vector2(i * kSlotStep * kUnit, 0);
    }

    /// <summary>The distance between two reward slots, in layout units.</summary>
    public const float kSlotStep = 88;

    static Item ParseItem(Node obj, InfoClickHandler info)
    {
        var it = new Item
        {
            obj = obj, group = obj.Find("Group"), tick = obj.Find("ImageTick"), effect = obj.Find("Effect"),
            imgIcon = obj.Find("Group/ImageIcon")?.GetComponent<UIImageRes>(),
            textCount = obj.Find("Group/TextCount")?.GetComponent<Text>(),
            textColor = obj.Find("Group/TextCount")?.GetComponent<TextShadow>(),
            btnInfo = obj.Find("Group/BtnInfo")?.GetComponent<Button>(),
        };
        it.btnInfo?.AddClick(() => info(it.id, it.imgIcon?.Node.RectTransform, 0));
        return it;
    }

    /// <summary>Both claim buttons run <paramref name="claim"/> with this cell.</summary>
    public void BindClaim(Action<MBGERewardCell> claim)
    {
        btnClaim?.button?.AddClick(() => claim(this));
        btnClaim1?.AddClick(() => claim(this));
    }

    /// <summary>Shows <paramref name="row"/> with label <paramref name="n"/>: its rewards (as many as the cell has slots) and its state.</summary>
    public virtual void Fill(SEBarReward row, int n, bool ready, bool claimed, bool sequential)
    {
        var count = countColor[ready ? 0 : 1];
        bool drawReady = ready && (sequential || !sequentialClaim);
        foreach (var (it, rc) in FillSlots(row, n))
        {
            it.group?.SetActive(true);
            it.tick?.SetActive(claimed);
            it.id = rc.Id;
            it.imgIcon?.SetImage(objects.GetBasicConfig(rc.Id)?.Icon);
            UIItemUtility.CountString(it.textCount, rc.Id, rc.Count);
            if (it.textColor != null) it.textColor.EffectColor = count;
            it.btnInfo?.Node.SetActive(UIUtility.CanShowInfo(rc.Id));
            ResetItem(it, drawReady && !claimed);
        }
        Ready(ready, drawReady, claimed);
    }

    /// <summary>
    /// A slot's claimable look: while <paramref name="ready"/> its glow shows and its icon pulses; otherwise the glow
    /// hides, the pulse stops and the icon stands at its own size.
    /// </summary>
    public void ResetItem(Item it, bool ready)
    {
        it.effect?.SetActive(ready);
        if (it.imgIcon?.Node is not { } icon) return;
        if (!ready)
        {
            StopPulse(it);
            return;
        }
        if (it.tween is not { IsActive: true })
        {
            icon.LocalScale = Vector3.One;
            it.tween = Engine.Tweens().Scale(icon, new Vector3(kPulseScale), kPulseSeconds).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        }
        // A hidden cell (a closed window, a row past the track's end) holds its pulse until it shows again.
        if (Node.ActiveInHierarchy) it.tween.Play();
        else it.tween.Pause();
    }

    static void StopPulse(Item it)
    {
        if (it.tween is { IsActive: true }) it.tween.Kill();
        it.tween = null;
        if (it.imgIcon?.Node is { } icon && Node.IsAlive(icon)) icon.LocalScale = Vector3.One;
    }

    protected override void OnEnable()
    {
        foreach (var it in item) it.tween?.Play();
    }

    protected override void OnDisable()
    {
        foreach (var it in item) it.tween?.Pause();
    }

    protected override void OnDestroy()
    {
        foreach (var it in item) StopPulse(it);
    }

    /// <summary>
    /// Writes label <paramref name="n"/>, sizes the cell for the row's rewards (as many as it has slots) and hides
    /// the slots past them; answers each shown slot with its reward.
    /// </summary>
    protected List<(Item it, RewardConfig rc)> FillSlots(SEBarReward row, int n)
    {
        if (textScore != null) textScore.Value = n.ToString(CultureInfo.InvariantCulture);
        int k = Math.Min(row.Reward.Count, size.Length);
        if (Node.RectTransform is { } rt && k > 0) rt.SizeDelta = new Vector2(size[k - 1], sizeY) * kUnit;
        var shown = new List<(Item, RewardConfig)>(k);
        for (int i = 0; i < item.Count; i++)
        {
            var rc = i < k ? StringConverterExt.ConvertToRewardConfig(row.Reward[i]) : null;
            item[i].obj?.SetActive(rc != null);
            if (rc != null) shown.Add((item[i], rc));
        }
        return shown;
    }

    void Ready(bool unlock, bool ready, bool claimed)
    {
        imgMask?.SetActive(ready);
        imgLock?.SetActive(!unlock);
        bool claimable = ready && !claimed;
        claimState = claimable ? 1 : ready ? 2 : 0;
        btnClaim?.Look(claimState);
        if (btnClaim1 != null) btnClaim1.Interactable = claimable;
        if (imgBg != null) imgBg.Color = ready ? cellBgReady : cellBgNormal;
    }

    protected override void OnCopied(CopyContext context)
    {
        // A copy reads its own slots when it is set up.
        item = new List<Item>();
        size = (float[])size.Clone();
        countColor = (Color[])countColor.Clone();
        stateText = (string[])stateText.Clone();
    }

    /// <summary>
    /// The event's colours on a ladder's cells: the unreached rows' count shadows take "track_reward_count" (else
    /// "reward_count"), the claim button's unreached look "track_node", its caption outlined.
    /// </summary>
    public static void ApplyStyle(ActivityStyle style, IEnumerable<MBGERewardCell?> cells)
    {
        foreach (var cell in cells.Distinct())
        {
            if (cell == null) continue;
            cell.countColor[1] = style.StyleColor("track_reward_count", cell.countColor[1], "reward_count");
            if (cell.btnClaim is not { state.Length: > 0 } claim) continue;
            if (claim.outline == null && claim.buttonText is { } caption)
            {
                claim.outline = caption.Node.GetComponent<TextShadow>() ?? caption.Node.AddComponent<TextShadow>();
                claim.outline.Outline = true;
            }
            claim.state[0].color = style.StyleColor("track_node", claim.state[0].color);
        }
    }

    /// <summary>A reward slot of a cell: the picture with its count and info tap, the claimed tick and the claimable glow.</summary>
    public static UILayout ItemLayout(string name) =>
        Ui(name).Box(84, 76, 0, 0.5f, 42, 0).Children(
            Ui("Effect").Fill(-4).Panel(UIPalette.Windows.PassGlow, catchInput: false).Hidden(),
            Ui("Group").Fill().Children(
                // The picture stands over its count's plate, which covers none of it.
                Ui("ImageIcon").Fill(14, 22, 14, 2).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("BtnInfo").Fill().Panel(UIPalette.TapCatcher).With<Button>(),
                RewardTrackLayouts.CountPlate(70, 20, 15, 10)),
            Ui("ImageTick").Box(30, 30, 1, 1, -2, -2).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage("findgame", "ui_tick.png"); }).Hidden());

    /// <summary>
    /// A cell <paramref name="h"/> high of component <typeparamref name="T"/>: the label in the row's node at the left,
    /// the slots after it, the claim button at the right, the lock over the node and the reached mask over the cell.
    /// </summary>
    public static UILayout Layout<T>(string name, float h, Action<T>? setup = null) where T : MBGERewardCell, new() =>
        Ui(name).Box(420, h - 10, 0, 1, 60, 0).Panel(UIPalette.RowBack, catchInput: false).With<T>(c => { c.sizeY = h - 10; setup?.Invoke(c); }).Children(
            Ui("ImgMask").Fill().Panel(UIPalette.EventCards.RowReachedMask, catchInput: false).Hidden(),
            Ui("TextScore").Box(56, 56, 0, 0.5f, 36, 0).Panel(UIPalette.Windows.PassNodeReached, catchInput: false).Label("", 22, color: UIPalette.OnButton),
            Ui("ImgLock").Box(28, 28, 0, 1, 58, -10).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage("map_parts", "padlock.png"); }).Hidden(),
            Ui("Items").Box(260, h - 10, 0, 0.5f, 200, 0).Children(ItemLayout("Item")),
            Ui("BtnClaim").Box(104, 48, 1, 0.5f, -60, 0).Button(UIPalette.Confirm, RewardLadder.kLocked, 18));
}
