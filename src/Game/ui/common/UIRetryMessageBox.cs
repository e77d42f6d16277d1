using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// One retry button over an error line and the player's account id. Every way out answers true,
/// and at most once per opening; a new opening first answers a pending earlier one.
/// Open arguments: [0] the answer callback, [1] the error (optional, shown as text).
/// </summary>
public class UIRetryMessageBox : UIBase
{
    /// <summary>The box has no registry entry; this descriptor opens it on the loading layer.</summary>
    public static readonly UIResource Resource = new(nameof(UIRetryMessageBox) + UIResource.TemplateExtension, UILayer.Loading, "ui_solvanemerge");

    /// <summary>The account id the box shows, read from the game's network manager as it opens; none offline or before a login.</summary>
    public string? accountId { get; private set; }

    private Text lbError = null!;
    private Text lbUid = null!;
    private Action<bool>? mCB;

    protected override void OnCreate()
    {
        lbError = Node.FindComponent<Text>("Content/Panel/Error/Text");
        lbUid = Node.FindComponent<Text>("Content/Panel/Uid");
        Node.FindComponent<Button>("Content/BtnRetry").AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        Answer();
        mCB = items.Length > 0 ? items[0] as Action<bool> : null;
        bool hasError = items.Length >= 2;
        lbError.Node.Parent!.SetActive(hasError);
        if (hasError)
            lbError.Value = items[1]?.ToString() ?? string.Empty;
        accountId = global::Game.Current.FindManager<GameNet.NetworkMan>()?.zxId is { Length: > 0 } id ? id : null;
        lbUid.Value = accountId ?? string.Empty;
    }

    public override void Close()
    {
        Answer();
        base.Close();
    }

    private void Answer()
    {
        var cb = mCB;
        mCB = null;
        cb?.Invoke(true);
    }

    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIRetryMessageBox>(nameof(UIRetryMessageBox), 480, 300, animated: false,
            panel: new[]
            {
                Ui("Error").Band(120, 1, y: -110, inset: 32).Children(Ui("Text").Fill().Label(string.Empty, 26)),
                Ui("Uid").Band(36, 0, y: 130, inset: 32).Label(string.Empty, 22),
            },
            besidePanel: new[] { Ui("BtnRetry").Box(220, 72, 0.5f, 0.5f, 0, -110).Button(UIPalette.Confirm, "#CommonRetry") });
}
