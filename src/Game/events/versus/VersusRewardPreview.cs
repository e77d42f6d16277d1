using System.Numerics;
using Config;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The versus notices' preview of what the group's best place wins: the top tier's chest (its picture beside the
/// caption's "this chest"), its contents one entry each (with an info mark where the item has a detail view),
/// shrunk when the notice opens and popping up after.
/// </summary>
public sealed class MBRewardPreviewPVP : ActivityUIComp
{
    public const float kPopupSeconds = 0.8f;

    /// <summary>One entry: its node, picture, info button and the info mark, and the object it shows.</summary>
    public sealed class Reward
    {
        public Node obj = null!;
        public UIImageRes? icon;
        public Button? btnInfo;
        public Node? btnInfoVisual;
        public int id;
    }

    public Node? group;
    public GridLayoutGroup? layout;
    public Node? template;
    /// <summary>The chest's own picture, left of its contents.</summary>
    public UIImageRes? chestIcon;
    public readonly List<Reward> list = new();
    Tween? mPopup;

    public PvpEvent? race { get; set; }

    /// <summary>The entries in use (shown), in the chest's order.</summary>
    public IEnumerable<Reward> shown => list.Where(r => r.obj.ActiveSelf);

    void Bind()
    {
        group ??= Node.Find("Group");
        layout ??= group?.GetComponent<GridLayoutGroup>();
        template ??= group?.Find("Item");
        chestIcon ??= Node.FindComponent<UIImageRes>("Chest");
    }

    /// <summary>Shrinks the panel to nothing and fills it anew.</summary>
    public void Prepare()
    {
        Bind();
        mPopup?.Kill();
        mPopup = null;
        if (group != null) group.LocalScale = Vector3.Zero;
        Refresh();
    }

    /// <summary>Grows the panel to its size along an elastic curve.</summary>
    public void Popup()
    {
        if (group == null || Engine is not { } engine) return;
        mPopup?.Kill();
        mPopup = engine.Tweens().Scale(group, Vector3.One, kPopupSeconds).SetEase(Ease.InElastic).SetTarget(group);
    }

    Reward ParseReward(Node node)
    {
        var r = new Reward
        {
            obj = node,
            icon = node.GetComponent<UIImageRes>(),
            btnInfo = node.Find("BtnInfo")?.GetComponent<Button>(),
            btnInfoVisual = node.Find("BtnInfo/BtnInfoVisual"),
        };
        r.btnInfo?.AddClick(() => UIUtility.ShowItemInfo(r.id, false, null));
        return r;
    }

    /// <summary>The chest the best group tier wins (its first gift), and one entry per thing it holds.</summary>
    public void Refresh()
    {
        Bind();
        if (group == null || template == null) return;
        if (list.Count == 0) list.Add(ParseReward(template));
        var e = race ?? Activity as PvpEvent;
        int chestId = e?.DetailConfig?.GroupRankGetGift is { Count: > 0 } gifts ? gifts[0] : 0;
        var chest = Game.Current.configMan.GetComMergeChestConfigs(0, out _).FirstOrDefault(c => c.Id == chestId);
        if (chest == null)
        {
            GameLog.UI.FormatWarning("failed to find chest config for {0}", chestId);
            group.SetActive(false);
            chestIcon?.Node.SetActive(false);
            return;
        }
        group.SetActive(true);
        var objects = Game.Current.GetManager<ObjectMan>();
        if (chestIcon != null)
        {
            chestIcon.Node.SetActive(true);
            chestIcon.SetImage(objects.GetBasicConfig(chestId)?.Icon);
        }
        int n = chest.Outputs.Count;
        var (cell, spacing, top, mark) = n > 3 ? (58f, 16f, 0f, 18f) : n == 3 ? (58f, 16f, 25f, 18f) : (80f, 28f, 12f, 24f);
        if (layout != null)
        {
            layout.CellSize = new Vector2(cell, cell) * kUnit;
            layout.Spacing = new Vector2(spacing, 6f) * kUnit;
            layout.Padding = new Padding(0, 0, top * kUnit, 0);
        }
        int before = list.Count;
        while (list.Count < n)
        {
            var copy = Node.Instantiate(template, group);
            copy.Name = template.Name;
            list.Add(ParseReward(copy));
        }
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            r.id = chest.Outputs[i];
            r.obj.SetActive(true);
            r.icon?.SetImage(objects.GetBasicConfig(r.id)?.Icon);
            bool info = UIUtility.CanShowInfo(r.id);
            r.btnInfo?.Node.SetActive(info);
            if (r.btnInfoVisual != null)
            {
                r.btnInfoVisual.SetActive(info);
                if (r.btnInfoVisual.RectTransform is { } rt) rt.SizeDelta = new Vector2(mark, mark) * kUnit;
            }
        }
        for (int i = n; i < Math.Max(before, list.Count); i++) list[i].obj.SetActive(false);
    }

    protected override void OnDisable()
    {
        mPopup?.Kill();
        mPopup = null;
    }

    /// <summary>The chest's picture (design units) and the room it takes left of the entries.</summary>
    public const float kChestSize = 88, kChestRoom = 100;

    /// <summary>
    /// The panel: a caption over the chest's picture and the grid of entries beside it; the first entry is the
    /// template of the others.
    /// </summary>
    public static UILayout Layout(string name) =>
        Ui(name).Box(420, 170).With<MBRewardPreviewPVP>(p => p.activityType = ActivityType.PvpEvent).Children(
            Ui("TextTitle").Band(28, 1, y: -14).Label(VersusWindows.kPreviewTitleKey, 18, color: UIPalette.Windows.VersusBand),
            Ui("Chest").Box(kChestSize, kChestSize, 0, 0.5f, kChestRoom / 2, -16).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Group").Fill(kChestRoom, 0, 0, 32).With<GridLayoutGroup>(g => g.ChildAlignment = TextAlignment.UpperCenter).Children(
                Ui("Item").Box(58, 58).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Children(
                    Ui("BtnInfo").Fill().CatchInput().With<Button>().Children(
                        Ui("BtnInfoVisual").Box(18, 18, 1, 1, -6, -6).Mark(UIMarks.kInfo)))));
}
