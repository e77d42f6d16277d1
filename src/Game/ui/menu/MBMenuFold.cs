using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Folds a column of menu entries into its first entry and expands it again. The state is the player's
/// setting "setting_menu_fold" (1 expanded, the default), shared by every fold, so it survives a restart.
/// Folding slides the column up by its height over <see cref="kAnimDuration"/> and then parks every entry
/// but the first under <see cref="cacheRoot"/>; expanding brings them back in their order and slides the
/// column down. While an animation runs the blocker is up and the switch button does nothing. A summary
/// red dot on the switch shows while folded and a parked entry carries a dot.
/// </summary>
public sealed class MBMenuFold : Component
{
    public const float kAnimDuration = 0.3f;

    public VerticalLayoutGroup? verticalGroup { get; set; }
    public float itemSize { get; set; } = 88f;
    /// <summary>Room above the first entry (for the dots that stick out of it); the animated padding is added to it.</summary>
    public float paddingBase { get; set; }
    public Button? btnFold { get; set; }
    public Button? btnExpand { get; set; }
    public Node? blocker { get; set; }
    public Node? cacheRoot { get; set; }
    public Button? btnSwitch { get; set; }
    public Node? goFold { get; set; }
    public Node? goExpand { get; set; }
    public Node? goDot { get; set; }

    /// <summary>Where the shared state lives; the running game's settings by default. With none, the fold keeps its own.</summary>
    public Func<SettingManager?>? settings { get; set; }

    /// <summary>The dots of the column collected at wake: the dot object and the entry it belongs to.</summary>
    readonly List<(Node dot, Node owner)> mAllDot = new();
    bool mIsDotDirty;
    bool mIsLayoutDirty;
    int mPaddingTop;
    int mLocalExpand = 1;
    Tween? mTween;

    SettingManager? Settings() => settings != null ? settings() : global::Game.Current.settings;

    public int paddingTop => mPaddingTop;
    public bool isAnimating => blocker?.ActiveSelf ?? false;
    public bool IsExpand() => (Settings()?.Expand ?? mLocalExpand) == 1;

    protected override void Awake()
    {
        // Unset parts are the template's children by name: the column first, then the cache, the switch and the blocker.
        verticalGroup ??= Node.ChildCount > 0 ? Node.GetChild(0).GetComponent<VerticalLayoutGroup>() : null;
        cacheRoot ??= Node.Find("Cache");
        btnSwitch ??= Node.Find("BtnSwitch")?.GetComponent<Button>();
        goFold ??= Node.Find("BtnSwitch/Fold");
        goExpand ??= Node.Find("BtnSwitch/Expand");
        goDot ??= Node.Find("BtnSwitch/Dot");
        blocker ??= Node.Find("Blocker");
        // Parked entries keep running, so their dots stay current and report to the summary dot; the
        // cache only keeps them out of sight.
        if (cacheRoot != null) { cacheRoot.SetActive(true); cacheRoot.LocalScale = Vector3.Zero; }
        btnFold?.AddClick(OnBtnFold);
        btnExpand?.AddClick(OnBtnExpand);
        btnSwitch?.AddClick(OnBtnSwitch);
        CollectDots();
        MessageCenter.Get<MSG.UI_MENU_EXPAND_REFRESH>().Subscribe(Refresh, Lifetime);
        MessageCenter.Get<MSG.UI_MENU_FOLD_DOT_CHANGE>().Subscribe(() => mIsDotDirty = true, Lifetime);
    }

    /// <summary>
    /// The dots of the column's entries, in hierarchy order: merge dot markers and the HUD's red dots (a
    /// child named "Dot"). A dot counts when its parent was active at this moment; the dot itself is
    /// usually hidden until its entry has news. Each dot reports its showing and hiding.
    /// </summary>
    void CollectDots()
    {
        mAllDot.Clear();
        if (verticalGroup == null) return;
        var column = verticalGroup.Node;
        for (int i = 0; i < column.ChildCount; i++) Walk(column.GetChild(i), column.GetChild(i));

        void Walk(Node n, Node entry)
        {
            if (!n.ActiveSelf) return;
            for (int i = 0; i < n.ChildCount; i++)
            {
                var c = n.GetChild(i);
                if (c.GetComponent<UIMergeDot>() != null || (c.Name == "Dot" && c.GetComponent<Graphic>() != null)) Add(c, entry);
                else Walk(c, entry);
            }
        }

        void Add(Node dot, Node entry)
        {
            mAllDot.Add((dot, entry));
            if (dot.GetComponent<MBMenuFoldNoticeableDot>() == null) dot.AddComponent<MBMenuFoldNoticeableDot>();
        }
    }

    protected override void OnEnable() => mIsLayoutDirty = true;

    protected override void OnDestroy() => mTween?.Kill();

    protected override void Update()
    {
        if (mIsLayoutDirty) Refresh();
        if (mIsDotDirty) UpdateDot();
        PlaceSwitch();
    }

    /// <summary>The room between the column's last shown entry and the switch under it (design units).</summary>
    public const float kSwitchGap = 4f;

    /// <summary>
    /// The switch stands right under the column's last shown entry (its first while folded), following the column as
    /// it slides, so no empty stretch of the column's box lies between the entries and the switch.
    /// </summary>
    void PlaceSwitch()
    {
        if (btnSwitch?.Node.RectTransform is not { } button || verticalGroup?.Node.RectTransform is not { } column) return;
        float entry = itemSize - verticalGroup.Spacing;
        float bottom = MathF.Min(paddingBase + mPaddingTop + CalcTotalHeight() + entry, column.Rect.Height);
        var at = new Vector2(0f, -(bottom + kSwitchGap * kUnit + button.SizeDelta.Y / 2));
        var top = new Vector2(0.5f, 1f);
        if (button.AnchorMin == top && button.AnchorMax == top && button.AnchoredPosition == at) return;
        button.AnchorMin = button.AnchorMax = top;
        button.Pivot = new Vector2(0.5f, 0.5f);
        button.AnchoredPosition = at;
    }

    public void Refresh()
    {
        mIsLayoutDirty = false;
        blocker?.SetActive(false);
        if (IsExpand()) SetExpand();
        else SetFold();
        UpdateDot();
    }

    /// <summary>The column's height above its first entry: entries hidden or shrunk to nothing do not count.</summary>
    public int CalcTotalHeight()
    {
        if (verticalGroup == null) return 0;
        int count = 0;
        var column = verticalGroup.Node;
        for (int i = 0; i < column.ChildCount; i++)
        {
            var c = column.GetChild(i);
            if (c.ActiveSelf && c.LocalScale.Y > 0.5f) count++;
        }
        return (int)(itemSize * (count - 1));
    }

    void SetFold()
    {
        if (verticalGroup == null || cacheRoot == null) return;
        var column = verticalGroup.Node;
        for (int i = column.ChildCount - 1; i >= 1; i--) column.GetChild(i).SetParent(cacheRoot, false);
        SetPadding(-CalcTotalHeight());
        SetTailAndDrawerExpand(true);
    }

    void SetExpand()
    {
        if (verticalGroup == null || cacheRoot == null) return;
        var column = verticalGroup.Node;
        // The parked entries came in from the last down to the second; putting them back from the end
        // of the cache restores the column's order.
        for (int i = cacheRoot.ChildCount - 1; i >= 0; i--) cacheRoot.GetChild(i).SetParent(column, false);
        SetPadding(0);
        SetTailAndDrawerExpand(false);
    }

    void SetPadding(int top)
    {
        mPaddingTop = top;
        if (verticalGroup != null) verticalGroup.Padding = verticalGroup.Padding with { Top = paddingBase + top };
    }

    void SetTailAndDrawerExpand(bool folded)
    {
        btnFold?.Node.SetActive(!folded);
        goFold?.SetActive(!folded);
        btnExpand?.Node.SetActive(folded);
        goExpand?.SetActive(folded);
    }

    void SetExpandSetting(bool expanded)
    {
        var s = Settings();
        if (s != null) s.SetExpand(expanded);
        else mLocalExpand = expanded ? 1 : 0;
    }

    void OnBtnSwitch()
    {
        if (isAnimating) return;
        if (IsExpand()) OnBtnFold();
        else OnBtnExpand();
    }

    void OnBtnFold()
    {
        SetTailAndDrawerExpand(true);
        SetExpandSetting(false);
        blocker?.SetActive(true);
        Animate(-CalcTotalHeight());
    }

    void OnBtnExpand()
    {
        SetTailAndDrawerExpand(false);
        SetExpandSetting(true);
        SetExpand();
        SetPadding(-CalcTotalHeight());
        blocker?.SetActive(true);
        Animate(0);
    }

    void Animate(int to)
    {
        mTween?.Kill();
        mTween = Engine.Tweens().To(() => mPaddingTop, v => { if (Component.IsAlive(this)) SetPadding((int)v); }, to, kAnimDuration)
            .SetEase(Ease.OutCubic)
            .OnComplete(() => { if (Component.IsAlive(this)) Refresh(); });
    }

    /// <summary>While folded: shows the summary dot when an entry of the column shows a dot.</summary>
    public void UpdateDot()
    {
        mIsDotDirty = false;
        if (!IsExpand())
        {
            foreach (var (dot, owner) in mAllDot)
            {
                if (!Node.IsAlive(dot) || !dot.ActiveSelf || dot.Parent is not { ActiveSelf: true } || owner.LocalScale.X <= 0.5f) continue;
                var image = dot.GetComponent<Graphic>();
                if (image != null && !image.Enabled) continue;
                DebugEx.FormatInfo("dot found {0}", owner.Name);
                goDot?.SetActive(true);
                return;
            }
        }
        goDot?.SetActive(false);
    }

    /// <summary>
    /// A fold around <paramref name="column"/>: the column is stacked top down in slots of
    /// <paramref name="slot"/> and clipped to its box, with the fold switch under it.
    /// </summary>
    public static UILayout Layout(UILayout column, float width, float height, float slot, float gap = 10f, float top = 14f) =>
        Ui("MenuFold").Box(width, height + top + 64, 1f, 1f).Children(
            column.Box(width, height + top, 0.5f, 1f, 0, -(height + top) / 2)
                .With<VerticalLayoutGroup>(g =>
                {
                    g.ControlChildWidth = false;
                    g.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.UpperCenter;
                    g.Spacing = gap * kUnit;
                    g.Padding = g.Padding with { Top = top * kUnit };
                })
                .With<RectMask>()
                .With<MenuFoldSlots>(s => s.slot = (slot - gap) * kUnit),
            Ui("Cache").Box(0, 0),
            Ui("BtnSwitch").Box(96, kSwitchH, 0.5f, 0f, 0, kSwitchH / 2 + 4).Panel(UIPalette.Entries.MenuSwitch).With<Button>().Children(
                SwitchFace("Fold", UIMarks.kLess, "#MenuFold"),
                SwitchFace("Expand", UIMarks.kMore, "#MenuExpand").Hidden(),
                UICommonDot.RedDot()),
            Ui("Blocker").Fill().CatchInput().Hidden())
        .With<MBMenuFold>(f => { f.itemSize = slot * kUnit; f.paddingBase = top * kUnit; });

    /// <summary>The fold switch's height under the column.</summary>
    public const float kSwitchH = 56f;

    /// <summary>One face of the fold switch, as the entries are drawn: its arrow picture, its word under it.</summary>
    static UILayout SwitchFace(string name, string picture, string text) =>
        Ui(name).Fill().Children(
            Ui("Pic").Box(32, 32, 0.5f, 1f, 0, -19).Mark(picture),
            Ui("Text").Band(18, 0f, 11).Label(text, 13, Solvane.Engine.Rendering.TextAlignment.MiddleCenter, UIPalette.OnButton)
                .With<TextShadow>(MapMenuEdges.Ring));

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#MenuFold"] = "Less",
        ["#MenuExpand"] = "More",
    };
}
