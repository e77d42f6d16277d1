using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A single return button shown while theater mode hides the interface. Its button runs the opener's
/// action, then closes the window; a close from elsewhere runs nothing. Open argument: [0] the action.
/// </summary>
public class UICommonReturn : UIBase, INavBack
{
    public static UIResource Resource => UIConfig.Get(nameof(UICommonReturn));

    private Action? cb;

    protected override void OnCreate() => Node.FindComponent<Button>("Content/Panel/BtnReturn").AddClick(_OnReturn);

    protected override void OnPreOpen(object?[] items)
    {
        if (items.Length > 0) cb = items[0] as Action;
    }

    /// <summary>
    /// The back key returns, as the return button does, once input is given back: while a modal task holds input (the
    /// camera still flying to what the player is shown) the key waits like a tap, so the return never runs before the
    /// view it undoes is in place.
    /// </summary>
    public void OnNavBack()
    {
        if (UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool)) return;
        _OnReturn();
    }

    private void _OnReturn()
    {
        var action = cb;
        cb = null;
        action?.Invoke();
        Close();
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UICommonReturn)).Fill().With<UICommonReturn>().Children(
            // In the screen's top-left corner, where the hidden top bar leaves room: over the middle of the map's foot it
            // covered the first area's gate and the places a player decorates.
            Ui("Content").Fill().Children(
                Ui("Panel").Band(110, 1, y: -70).Children(
                    Ui("BtnReturn").Box(180, 76, 0, 0.5f, 24 + 90).Button(UIPalette.Neutral, "#CommonReturn"))));
}

/// <summary>A single close button; the opener's action runs after every close of the window. Open argument: [0] the action.</summary>
public class UICommonClose : UIBase
{
    /// <summary>The close button has no registry row; this descriptor opens it above the status bar.</summary>
    public static readonly UIResource Resource = new(nameof(UICommonClose) + UIResource.TemplateExtension, UILayer.AboveStatus, "ui_guide");

    private Action? cb;

    protected override void OnCreate() => Node.FindComponent<Button>("Content/BtnClose").AddClick(Close);

    protected override void OnPreOpen(object?[] items)
    {
        if (items.Length > 0) cb = items[0] as Action;
    }

    protected override void OnPostClose()
    {
        var action = cb;
        cb = null;
        action?.Invoke();
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UICommonClose)).Fill().With<UICommonClose>().Children(
            Ui("Content").Fill().Children(
                UIWindowFrame.Close(x: -60, y: -160, size: 76)));
}

/// <summary>Where feature windows read unlock rows: the feature-unlock manager of the source the composition root registered.</summary>
internal static class FeatureRows
{
    public static FeatureUnlockMan? man => GameScope.Get<ManagerSource<FeatureUnlockMan>>().current;
}

/// <summary>Tells at which level a locked feature opens: title, the level line, description and the feature's picture.</summary>
public class UIFeatureUnlockTip : UIBase
{
    public static UIResource Resource => UIConfig.Get(nameof(UIFeatureUnlockTip));

    private Text textTitle = null!;
    private Text textTip = null!;
    private Text textDesc = null!;
    private UIImageRes bgRes = null!;

    protected override void OnCreate()
    {
        textTitle = Node.FindComponent<Text>("Content/Panel/Title");
        textTip = Node.FindComponent<Text>("Content/Panel/Tip");
        textDesc = Node.FindComponent<Text>("Content/Panel/Desc");
        bgRes = Node.FindComponent<UIImageRes>("Content/Panel/Bg");
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnConfirm").AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        if (items.Length == 0 || items[0] is not FeatureEntry entry) return;
        var mgr = FeatureRows.man;
        var row = mgr?.GetFeatureConfig(entry);
        int level = mgr?.GetUnlockLevel(entry) ?? 0;
        string title = I18N.Text(row?.Title);
        textTitle.Value = title;
        textTip.Value = I18N.FormatText("#CommonUnlockLevel", title, level);
        textDesc.Value = I18N.Text(row?.Desc);
        bool picture = !string.IsNullOrEmpty(row?.Img);
        bgRes.Node.SetActive(picture);
        if (picture) bgRes.SetImage(row!.Img);
    }

    public static Node BuildTemplate()
    {
        var root = Ui(nameof(UIFeatureUnlockTip)).Fill().With<UIFeatureUnlockTip>().With<UIWindowAnimator>();
        return root.Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(480, 420).Children(
                    Ui("Bg").Box(120, 120, 0.5f, 1, 0, -140).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Title").Band(56, 1, y: -40, inset: 60).Label(string.Empty, 32),
                    Ui("Tip").Band(44, 0.5f, y: -20, inset: 24).Label(string.Empty, 26),
                    Ui("Desc").Band(80, 0.5f, y: -90, inset: 24).Label(string.Empty, 22),
                    UIWindowFrame.Close(x: -36, y: -36, size: 56),
                    Ui("BtnConfirm").Box(200, 68, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "#CommonConfirm"))));
    }
}

/// <summary>Shows a feature's icon, title and description. It has no registry row; <see cref="Resource"/> opens it.</summary>
public class UIFeaturePreview : UIBase
{
    public static readonly UIResource Resource = new(nameof(UIFeaturePreview) + UIResource.TemplateExtension, UILayer.AboveStatus, "ui_merge");

    private Text goTitle = null!;
    private Text goDesc = null!;
    private UIImageRes iconRes = null!;

    protected override void OnCreate()
    {
        goTitle = Node.FindComponent<Text>("Content/Panel/Title");
        goDesc = Node.FindComponent<Text>("Content/Panel/Desc");
        iconRes = Node.FindComponent<UIImageRes>("Content/Panel/Icon");
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        if (items.Length > 0 && items[0] is FeatureEntry entry) _Show(entry);
    }

    private void _Show(FeatureEntry entry)
    {
        var row = FeatureRows.man?.GetFeatureConfig(entry);
        if (row == null) return;
        iconRes.Node.SetActive(!string.IsNullOrEmpty(row.Icon));
        if (!string.IsNullOrEmpty(row.Icon)) iconRes.SetImage(row.Icon);
        goTitle.Value = I18N.Text(row.Title);
        goDesc.Value = I18N.Text(row.Desc);
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UIFeaturePreview)).Fill().With<UIFeaturePreview>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(440, 380).Children(
                    Ui("Icon").Box(140, 140, 0.5f, 1, 0, -110).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Title").Band(50, 0.5f, y: -20, inset: 24).Label(string.Empty, 30),
                    Ui("Desc").Band(90, 0, y: 80, inset: 24).Label(string.Empty, 22),
                    UIWindowFrame.Close(x: -36, y: -36, size: 56))));
}

public static partial class UIUtility
{
    /// <summary>Why a feature is locked: its unlock tip when the row has a picture, else a toast with the unlock level.</summary>
    public static void ShowFeaturePreview(FeatureEntry feature)
    {
        var mgr = FeatureRows.man;
        var row = mgr?.GetFeatureConfig(feature);
        if (string.IsNullOrEmpty(row?.Img))
            ShowToast("#CommonUnlockLevel", I18N.Text(row?.Title), mgr?.GetUnlockLevel(feature) ?? 0);
        else
            Open(UIFeatureUnlockTip.Resource, feature);
    }
}

/// <summary>Registers the templates of the small shared windows and widgets' windows.</summary>
public static class UIWidgetWindows
{
    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UICommonReturn.Resource, UICommonReturn.BuildTemplate);
        UITemplateRegistry.Register(UICommonClose.Resource, UICommonClose.BuildTemplate);
        UITemplateRegistry.Register(UIFeatureUnlockTip.Resource, UIFeatureUnlockTip.BuildTemplate);
        UITemplateRegistry.Register(UIFeaturePreview.Resource, UIFeaturePreview.BuildTemplate);
    }
}
