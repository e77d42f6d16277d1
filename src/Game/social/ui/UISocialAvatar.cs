/*
 * Runs a dialog where the player tries on an avatar, a frame and a new name before committing
 * them. BuildTemplate makes the node tree whose names OnCreate looks up; OnPreOpen then sorts the
 * decorations, resets the choices and fills the first tab. Both tabs share one pool of cells, so
 * RefreshList rebinds them on a switch while the two ChangeRecords keep the choices. A click goes
 * through SelectCell to Highlight, which updates the active record and the preview, and
 * ValueChanged then works out the button's look and the tip. ConfirmClick passes the result to the
 * social manager.
 */
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.SocialWindows;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The avatar and frame chooser: two grids (avatars, frames) with the locked decorations greyed in a group of
/// their own and the newly unlocked ones dotted, a preview of the choice, and the name. Nothing changes until
/// Confirm; closing in any way marks every new decoration seen.
/// </summary>
public sealed class UISocialAvatar : UIBase
{
    /// <summary>
    /// These double as indexes into avatarRecord, tabToggle and tabDot, so the order of all three
    /// has to match.
    /// </summary>
    public const int TabAvatar = 0, TabFrame = 1;

    /// <summary>
    /// A reusable grid cell. RefreshList gives it another decoration on each rebuild, so obj and
    /// dataIndex hold only until the next one.
    /// </summary>
    public sealed class Entry
    {
        public ObjBasicConfig? obj;
        public Node node = null!;
        public UIImageRes imgFrame = null!;
        public UIImageAvatar imgAvatar = null!;
        public Node imgMask = null!, dot = null!;
        /// <summary>
        /// Position in the record's sorted list, not in shownEntries; the two differ once a hidden
        /// decoration has been skipped.
        /// </summary>
        public int dataIndex;
    }

    /// <summary>The choice of one slot: what was in use at open, what is chosen, and whether the chosen one is unlocked.</summary>
    public sealed class ChangeRecord(int slot, string tip)
    {
        public readonly int slot = slot;
        public readonly string tipInvalid = tip;
        /// <summary>
        /// The ids decide whether anything changed; targetIndex only finds the entry for the
        /// preview and is -1 when the id is not in the list.
        /// </summary>
        public int origin, target, targetIndex = -1;
        public bool valid = true;
        public List<ObjBasicConfig> list = new();
    }

    public UITextField textName = null!;
    public UIButtonState buttonConfirm = null!;
    public Text textDesc = null!;
    public Node scrollContent = null!, groupLocked = null!, groupUnlocked = null!, templateEntry = null!, rectSelect = null!;
    public Node[] tabToggle = [], tabDot = [];
    public UIImageAvatar preview = null!;
    public float scrollPadding = 16, scrollSpacing = 12, entryW, entryH;
    public int countPerLine = 4;
    public readonly List<Entry> cellEntry = new();
    public readonly ChangeRecord[] avatarRecord = [new(SocialMan.SlotAvatar, "#TipNoAvatar"), new(SocialMan.SlotFrame, "#TipNoFrame")];
    public string nameOrigin = "", nameTarget = "";
    /// <summary>
    /// activeTab is -1 until the first RefreshList of an opening.
    /// </summary>
    public int minLength, maxLength, activeTab = -1;
    public Dictionary<int, ProfileDeco> profileLookup = new();
    public string? tipInvalid;
    public Entry? cellHighlight;
    public readonly List<Entry> shownEntries = new();

    /// <summary>
    /// Compares ids, not clicks: choosing another avatar and then going back to the first counts as
    /// no change.
    /// </summary>
    public bool AvatarChanged => avatarRecord.Any(r => r.origin != r.target);
    /// <summary>
    /// An empty nameTarget means that no new name has been accepted, so it never counts as a
    /// change.
    /// </summary>
    public bool NameChanged => nameTarget.Length > 0 && nameTarget != nameOrigin;
    public bool Changed => AvatarChanged || NameChanged;
    public ChangeRecord ActiveRecord => avatarRecord[Math.Max(0, activeTab)];

    protected override void OnCreate()
    {
        var g = global::Game.Current.globalConfig;
        minLength = g?.NameMin ?? 1;
        maxLength = g?.NameMax ?? 32;
        const string p = "Content/Panel/";
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>(p + "BtnClose").AddClick(Close);
        Node.FindComponent<Button>(p + "BtnCancel").AddClick(Close);
        textName = Node.FindComponent<UITextField>(p + "Name");
        textName.placeholder = I18N.FormatText("#BuddyNicknameLimit", maxLength);
        // The field takes eight characters more than the limit, 40 for a limit of 32, so a name
        // that is too long can reach ChangeName, which passes the real limits to NameProblem.
        textName.maxLength = maxLength + 8;
        textName.Ended += ChangeName;
        buttonConfirm = States(Node.Find(p + "BtnConfirm")!, (true, "#CommonButtonConfirm"), (false, "#CommonButtonConfirm"));
        buttonConfirm.button!.AddClick(ConfirmClick);
        textDesc = Node.FindComponent<Text>(p + "Desc");
        preview = BindAvatar(Node.Find(p + "Preview")!);
        var grid = scrollContent = BindList(Node.Find(p + "Grid")!);
        groupUnlocked = grid.Find("Unlocked")!;
        groupLocked = grid.Find("Locked")!;
        // Highlight later moves this node into the group of the chosen entry, so it is found once
        // here and kept by reference.
        rectSelect = grid.Find("Select")!;
        templateEntry = groupUnlocked.Find("Entry")!;
        // Sizes are divided by kUnit so that RefreshList can add them to the padding and spacing;
        // PlaceEntry multiplies by kUnit again.
        entryW = templateEntry.RectTransform!.SizeDelta.X / kUnit;
        entryH = templateEntry.RectTransform!.SizeDelta.Y / kUnit;
        tabToggle = [Node.Find(p + "TabAvatar")!, Node.Find(p + "TabFrame")!];
        tabDot = tabToggle.Select(t => t.Find("Dot")!).ToArray();
        for (int i = 0; i < tabToggle.Length; i++)
        {
            // The handler needs its own copy: a for loop has one variable for all its passes, so
            // handlers capturing i would all see 2 after the loop.
            int k = i;
            tabToggle[i].GetComponent<Button>()!.AddClick(() => ToggleSelect(k, true));
        }
        // The template itself serves as the first cell; NewEntry clones it when a list needs more.
        cellEntry.Add(MakeEntry(templateEntry));
        // The template's frame is the default frame's picture: every avatar entry shows it.
        var templateFrame = templateEntry.FindComponent<UIImageRes>("ImageFrame");
        if (string.IsNullOrEmpty(templateFrame.asset) && social is { } s
            && s.ProfileMap.TryGetValue(SocialMan.SlotFrame, out var frames) && frames.FirstOrDefault(f => f.Id == s.DefaultFrame) is { } def)
            templateFrame.SetImage(def.Icon);
        // Stays null when neither the template nor the default frame gave a picture; VisualState
        // then clears the frame of avatar entries.
        frameDefault = string.IsNullOrEmpty(templateFrame.asset) ? null : (templateFrame.group, templateFrame.asset);
    }

    /// <summary>The template's frame picture, shown around every avatar entry.</summary>
    public (string? group, string? asset)? frameDefault;

    Entry MakeEntry(Node n)
    {
        var e = new Entry
        {
            node = n,
            imgFrame = n.FindComponent<UIImageRes>("ImageFrame"),
            imgAvatar = n.FindComponent<UIImageAvatar>("ImageAvatar"),
            imgMask = n.Find("ImageMask")!,
            dot = n.Find("Dot")!,
        };
        // The handler captures the cell, not a decoration, so after a rebuild a click picks
        // whatever the cell holds at that moment.
        n.GetComponent<Button>()!.AddClick(() => SelectCell(e));
        return e;
    }

    /// <summary>
    /// The order matters: the lists are sorted before RefreshCache looks up indexes in them, and
    /// RefreshCache sets the targets before RefreshList highlights one.
    /// </summary>
    protected override void OnPreOpen(object?[] items)
    {
        var s = social;
        var map = s?.ProfileMap ?? new();
        profileLookup = new(global::Game.Current.configMan.GetProfileDecoConfigs());
        foreach (var r in avatarRecord)
        {
            // Sorts a copy, which leaves the list in ProfileMap in its own order.
            r.list = map.TryGetValue(r.slot, out var l) ? new List<ObjBasicConfig>(l) : new();
            r.list.Sort((a, b) =>
            {
                // b is compared with a, so true comes first: with a locked and b unlocked the
                // result is 1 and a goes after b. Ties go by configured order, then by id.
                int c = (s?.IsProfileDecoUnlocked(b.Id) ?? false).CompareTo(s?.IsProfileDecoUnlocked(a.Id) ?? false);
                if (c != 0) return c;
                c = Order(a.Id).CompareTo(Order(b.Id));
                return c != 0 ? c : a.Id.CompareTo(b.Id);
            });
        }
        MessageCenter.Get<MSG.GAME_PROFILE_DECO_UPDATE>().Subscribe(RefreshDot, opening);
        RefreshDot();
        RefreshCache();
        scrollContent.RectTransform!.AnchoredPosition = default;
        activeTab = -1;
        RefreshList(TabAvatar);
        RefreshPreview(TabAvatar);
        RefreshPreview(TabFrame);
    }

    /// <summary>
    /// A decoration without a config entry sorts as order 0.
    /// </summary>
    int Order(int id) => profileLookup.TryGetValue(id, out var d) ? d.Order : 0;

    protected override void OnPreClose() => social?.ConfirmProfileDecoUnlock(-1);

    public void RefreshDot()
    {
        tabDot[0].SetActive(social?.AnyNewlyUnlocked(SocialMan.SlotAvatar) ?? false);
        tabDot[1].SetActive(social?.AnyNewlyUnlocked(SocialMan.SlotFrame) ?? false);
    }

    void RefreshCache()
    {
        nameOrigin = social?.GetName() ?? "";
        nameTarget = "";
        // The field starts empty, its hint giving the longest name; the name the player has stays until a new one is confirmed.
        textName.value = "";
        // The ids in use are read from the player's avatar url; without a social manager both are
        // 0.
        var (avatar, frame) = social?.AvatarInfo(social.myAvatarUrl) ?? (0, 0);
        Reset(avatarRecord[0], avatar);
        Reset(avatarRecord[1], frame);
        ValueChanged();
    }

    static void Reset(ChangeRecord r, int id)
    {
        // Origin and target start equal, so a fresh opening has nothing to confirm.
        r.origin = r.target = id;
        r.targetIndex = r.list.FindIndex(c => c.Id == id);
        r.valid = true;
    }

    public void ToggleSelect(int tab, bool on)
    {
        if (on && tab != activeTab) RefreshList(tab);
    }

    /// <summary>
    /// Rebinds the pooled cells to the decorations of tab t and highlights its current choice.
    /// activeTab must be set first, because VisualState and Highlight read it.
    /// </summary>
    public void RefreshList(int t)
    {
        activeTab = t;
        var r = avatarRecord[t];
        var s = social;
        for (int k = 0; k < tabToggle.Length; k++)
            if (tabToggle[k].GetComponent<Image>() is { } img) img.Color = k == t ? UIPalette.Accent : UIPalette.Neutral;
        shownEntries.Clear();
        // One pass in the sorted order (unlocked first): entries fill the rows left to right from the padding.
        float y = scrollPadding;
        int column = 0, n = 0;
        for (int i = 0; i < r.list.Count; i++)
        {
            var c = r.list[i];
            bool mine = s?.IsProfileDecoUnlocked(c.Id) ?? false;
            var d = profileLookup.GetValueOrDefault(c.Id);
            // Skips a decoration only if its config marks it hidden and not unlocked and the
            // player doesn't own it; one without a config entry is shown.
            if (d != null && !d.IsUnlocked && d.IsHidden && !mine) continue;
            var e = n < cellEntry.Count ? cellEntry[n] : NewEntry();
            n++;
            e.node.SetActive(true);
            // Drops the picture left from the cell's previous use.
            e.imgAvatar.Clear();
            e.node.Name = "Deco" + c.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            e.dataIndex = i;
            e.obj = c;
            // With entries 104 wide and high, padding 16 and spacing 12, the sixth entry is in
            // column 1 of the second row, at x = 16 + 116 = 132 and y = 132.
            PlaceEntry(e.node, column * (entryW + scrollSpacing) + scrollPadding, y);
            if (column + 1 == countPerLine)
            {
                column = 0;
                y += entryH + scrollSpacing;
            }
            else column++;
            VisualState(e, c);
            // Grouped by unlock state, each entry keeping where it was placed.
            e.node.SetParent(mine ? groupUnlocked : groupLocked, false);
            e.dot.SetActive(mine && (s?.IsProfileDecoNewlyUnlocked(c.Id) ?? false));
            e.imgMask.SetActive(!mine);
            shownEntries.Add(e);
        }
        // Cells beyond the n in use stay in the pool, hidden, for a longer list.
        for (int k = n; k < cellEntry.Count; k++) cellEntry[k].node.SetActive(false);
        SetHeight(groupUnlocked.Parent!, y + entryH);
        // The target may be missing from the grid, being hidden or not in the list; the selection
        // mark is then turned off and the record stays as it was.
        var target = shownEntries.FirstOrDefault(e => e.obj?.Id == r.target);
        rectSelect.SetActive(target != null);
        if (target != null) Highlight(target);
    }

    /// <summary>Puts an entry's top left corner at (<paramref name="x"/>, −<paramref name="y"/>) from the grid's top left.</summary>
    static void PlaceEntry(Node cell, float x, float y)
    {
        var rt = cell.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0, 1);
        rt.Pivot = new System.Numerics.Vector2(0, 1);
        // y is negated because positions grow upwards while the rows run down from the top.
        rt.AnchoredPosition = new System.Numerics.Vector2(x, -y) * kUnit;
    }

    Entry NewEntry()
    {
        var e = MakeEntry(Node.Instantiate(templateEntry, groupUnlocked));
        cellEntry.Add(e);
        return e;
    }

    void VisualState(Entry e, ObjBasicConfig c)
    {
        if (activeTab == TabAvatar)
        {
            e.imgAvatar.Node.SetActive(true);
            // Each avatar is shown in the template's own frame.
            if (frameDefault is { } f) e.imgFrame.SetImage(f.group, f.asset);
            else e.imgFrame.Clear();
            e.imgAvatar.SetAvatarImage(c.Icon);
        }
        else
        {
            e.imgAvatar.Node.SetActive(false);
            e.imgFrame.stopAnimation = true;
            e.imgFrame.SetImage(c.Icon);
        }
    }

    /// <summary>
    /// Changes one half of the preview and leaves the other. It is called with a tab index and with
    /// a record's slot, so the avatar slot number has to equal TabAvatar.
    /// </summary>
    void HighlightState(int slot, ObjBasicConfig c)
    {
        if (slot == TabAvatar) preview.SetAvatarImage(c.Icon);
        else preview.SetupFrame(c, false);
    }

    public void SelectCell(Entry e)
    {
        // Ignores a second click on the cell already chosen, which would repeat the work for the
        // same result.
        if (e.obj == null || e.obj.Id == ActiveRecord.target && cellHighlight == e) return;
        Highlight(e);
        ValueChanged();
    }

    void Highlight(Entry e)
    {
        if (e.obj is not { } d) return;
        cellHighlight = e;
        // Being highlighted counts as being seen, also when RefreshList does it for the current
        // choice on opening a tab.
        social?.ConfirmProfileDecoUnlock(d.Id);
        textDesc.Value = string.IsNullOrEmpty(d.Desc) ? "" : I18N.Text(d.Desc);
        e.dot.SetActive(false);
        var r = ActiveRecord;
        HighlightState(r.slot, d);
        r.targetIndex = e.dataIndex;
        r.target = d.Id;
        // A locked decoration can be chosen and previewed; valid then turns false, which gives
        // ConfirmClick a tip to show instead of saving.
        r.valid = social?.IsProfileDecoUnlocked(d.Id) ?? false;
        rectSelect.SetActive(true);
        // The mark joins the entry's own group so that the anchors and position copied below are
        // measured from the same parent.
        rectSelect.SetParent(e.node.Parent!, false);
        rectSelect.RectTransform!.AnchorMin = e.node.RectTransform!.AnchorMin;
        rectSelect.RectTransform.AnchorMax = e.node.RectTransform.AnchorMax;
        // Centred on the entry, whatever the two sizes.
        rectSelect.RectTransform.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        // The entry's position is its top left corner, so half its size is added: a 104 by 104
        // entry at (16, -16) has its centre at (68, -68).
        rectSelect.RectTransform.AnchoredPosition = e.node.RectTransform.AnchoredPosition + new System.Numerics.Vector2(entryW / 2, -entryH / 2) * kUnit;
        // First among the siblings, the mark is drawn before the entries and so lies behind them.
        rectSelect.SetAsFirstSibling();
    }

    void RefreshPreview(int slot)
    {
        var r = avatarRecord[slot];
        if (r.list.Count == 0) return;
        // An index of -1 falls back to the first decoration in the list; this affects the preview
        // only, not the target.
        HighlightState(slot, r.list[Math.Max(0, r.targetIndex)]);
    }

    /// <summary>
    /// Must run after a change to a record or to nameTarget. If both slots are invalid, the frame's
    /// tip wins because it comes last.
    /// </summary>
    void ValueChanged()
    {
        tipInvalid = null;
        foreach (var r in avatarRecord)
            if (!r.valid) tipInvalid = r.tipInvalid;
        bool bothInvalid = avatarRecord.All(r => !r.valid);
        // With just one slot invalid the button still looks enabled after a change, so a click can
        // show the tip that says what is wrong.
        buttonConfirm.LookEnabled(!bothInvalid && Changed);
    }

    public bool confirmEnabled => buttonConfirm.button!.Interactable;

    public void ChangeName(string text)
    {
        // Leaving the field empty when no name was accepted ends here, without a toast.
        if (text == nameTarget) return;
        string taken = text;
        if (SocialRules.NameProblem(text, minLength, maxLength, SocialRules.filter) is { } problem)
        {
            UIUtility.ShowToast(problem.key, problem.args);
            taken = "";
        }
        nameTarget = taken;
        // A refused name is dropped: the field is emptied and the name stays as it is.
        textName.value = taken;
        ValueChanged();
    }

    public void ConfirmClick()
    {
        // One locked choice holds back the whole confirmation, a changed name included, and the
        // window stays open.
        if (tipInvalid != null)
        {
            UIUtility.ShowToast(tipInvalid);
            return;
        }
        if (social is { } s)
        {
            // Both ids go together even if one changed; the other is still its origin.
            if (AvatarChanged) s.SetAvatar(avatarRecord[0].target, avatarRecord[1].target);
            if (NameChanged) s.SetName(nameTarget);
        }
        Close();
    }

    public static Node BuildTemplate()
    {
        EnsureTexts();
        const string panel = "Content/Panel/";
        // Only the root of the entry catches input, so a click on its pictures reaches the Button.
        var entry = Ui("Entry").Box(104, 104).Panel(UIPalette.Windows.AvatarBack, catchInput: true).With<Button>().Children(
            Ui("ImageAvatar").Fill(8).Panel(Color.White, catchInput: false).With<UIImageAvatar>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; }),
            Ui("ImageFrame").Fill().Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; }),
            Ui("ImageMask").Fill().Panel(UIPalette.Windows.AvatarLocked, catchInput: false).Hidden(),
            Dot());
        var n = UICommonWindows.Dialog<UISocialAvatar>("UISocialAvatar", 540, 900, animated: false,
            UIWindowFrame.TitleBand("#BuddyPlayerInfoTitle"),
            UIWindowFrame.Close(),
            AvatarView("Preview", 130, 0, 1, 90, -150),
            Ui("NamePrefix").Box(100, 36, 0, 1, 220, -110).Label("#BuddyPlayerInfoName", 20, TextAlignment.MiddleLeft),
            Input("Name", 260, 48, 0, 1, 370, -150, 22),
            Ui("Desc").Box(320, 50, 0, 1, 330, -200).Label("", 17, TextAlignment.MiddleLeft),
            Ui("TabAvatar").Box(200, 52, 0.5f, 1, -105, -260).Button(UIPalette.Neutral, "#AvatarTabAvatar", 22).Children(Dot()),
            Ui("TabFrame").Box(200, 52, 0.5f, 1, 105, -260).Button(UIPalette.Neutral, "#AvatarTabFrame", 22).Children(Dot()),
            SocialWindows.List("Grid", 16, 110, 16, 300),
            Ui("BtnCancel").Box(200, 62, 0.5f, 0, -110, 52).Button(UIPalette.Cancel, "#CommonButtonCancel", 22),
            Ui("BtnConfirm").Box(200, 62, 0.5f, 0, 110, 52).Button(UIPalette.Confirm, "", 22)).Build();
        n.Find("Mask")!.AddComponent<Button>();
        var content = n.Find(panel + "Grid/Content")!;
        // At 116 against the entry's 104, the mark shows a rim of 6 on each side when centred.
        Ui("Select").Box(116, 116).Panel(UIPalette.Windows.AvatarSelect, catchInput: false).Hidden().Build().SetParent(content, false);
        var unlocked = Ui("Unlocked").Fill().Build();
        unlocked.SetParent(content, false);
        entry.Build().SetParent(unlocked, false);
        // Both groups fill the same content node, so a position means the same place in either,
        // and locked entries can continue the rows of the unlocked ones.
        Ui("Locked").Fill().Build().SetParent(content, false);
        return n;
    }
}
