/*
 * Shows one decoration in a dialog and, once that has closed, runs an action the opener may have
 * passed. BuildTemplate makes the node tree, OnCreate looks up its parts by path, and OnPreOpen
 * fills them from the positional arguments of each opening. The place line comes from matching the
 * decoration's slot against the areas of the current scene's map. Mask, close button, confirm
 * button and back navigation all end in Close, and OnPostClose then runs the action.
 */
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A decoration up close, from an info button beside it (a task's reward, a shop's goods): its picture, its name, what it
/// is and where on the map it stands. Opened with its basic row, its decoration row and an optional action that runs
/// once the window has closed.
/// </summary>
public sealed class UIDecoPreview : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.UIDecoPreview;
    const string kPanel = "Content/Panel/";
    public const string kSlotKey = "#DecoPreviewSlot";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [kSlotKey] = "A decoration for the map: put it up in its place in {0}.",
        ["#DecoPreviewSlotAny"] = "A decoration for the map.",
    };

    Text mTitle = null!, mDesc = null!, mSlot = null!;
    UIImageRes mPicture = null!;
    Action? mOnClosed;

    public ObjBasicConfig? basic { get; private set; }
    public ObjDecoRewardConfig? deco { get; private set; }
    public string titleText => mTitle.Value;
    public string descText => mDesc.Value;
    public string slotText => mSlot.Value;
    public (string? group, string? asset) picture => (mPicture.group, mPicture.asset);

    /// <summary>
    /// The paths must match the node names given in BuildTemplate, so rename a node in both places.
    /// </summary>
    protected override void OnCreate()
    {
        mTitle = Node.FindComponent<Text>(kPanel + "Title/Text");
        mDesc = Node.FindComponent<Text>(kPanel + "Desc");
        mSlot = Node.FindComponent<Text>(kPanel + "Slot");
        mPicture = Node.FindComponent<UIImageRes>(kPanel + "Picture");
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        Node.FindComponent<Button>(kPanel + "BtnConfirm").AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        // Arguments are read by position: basic row, decoration row, action. One that is absent or
        // of another type becomes null, and the texts below fall back to an empty key or the
        // general place line.
        basic = items.Length > 0 ? items[0] as ObjBasicConfig : null;
        deco = items.Length > 1 ? items[1] as ObjDecoRewardConfig : null;
        mOnClosed = items.Length > 2 ? items[2] as Action : null;
        mTitle.Value = I18N.Text(basic?.Name ?? "");
        mDesc.Value = I18N.Text(basic?.Desc ?? "");
        if (!string.IsNullOrEmpty(basic?.Icon)) mPicture.SetImage(basic!.Icon);
        // Without a decoration row, or with a slot id of 0 or less, the map is not searched and
        // the line names no area.
        string? area = deco is { SlotId: > 0 } ? AreaOfSlot(deco.SlotId) : null;
        mSlot.Value = area != null ? I18N.FormatText(kSlotKey, area) : I18N.Text("#DecoPreviewSlotAny");
    }

    /// <summary>The name of the map area whose decoration place <paramref name="slotId"/> is, when the map has it.</summary>
    static string? AreaOfSlot(int slotId)
    {
        var map = GameScope.Find<SchoolScene>()?.map?.description;
        if (map?.slots.FirstOrDefault(s => s.id == slotId) is not { } slot) return null;
        foreach (var area in map.areas)
        {
            // Half-extent test around the area's centre, edges included: with centre (100, 50) and
            // size (40, 20), a slot at (120, 45) gives d = (20, 5), within 20 and 10. Where areas
            // overlap, the first in map order wins.
            var d = System.Numerics.Vector2.Abs(slot.position - area.center);
            if (d.X <= area.size.X / 2 && d.Y <= area.size.Y / 2) return I18N.Text($"#AreaName{area.id}");
        }
        return null;
    }

    protected override void OnPostClose()
    {
        // The field is emptied before the call, so an action that opens this window again can
        // store a new one without it being wiped afterwards.
        var then = mOnClosed;
        mOnClosed = null;
        then?.Invoke();
    }

    public void OnNavBack() => Close();

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return UICommonWindows.Dialog<UIDecoPreview>(nameof(UIDecoPreview), 480, 560, animated: true, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("", height: 70),
            UIWindowFrame.Close(x: -34, y: -35, size: 54),
            Ui("Picture").Box(180, 180, 0.5f, 1, 0, -180).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Desc").Band(60, 1, y: -310, inset: 30).Label("", 22),
            Ui("Slot").Band(60, 1, y: -370, inset: 30).Label("", 18, TextAlignment.MiddleCenter, UIPalette.Header),
            Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 0, 52).Button(UIPalette.Confirm, "#CommonConfirm", 26))
            .Build();
    }
}
