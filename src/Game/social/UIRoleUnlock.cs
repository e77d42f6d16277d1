using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The card of a role (a student) the player has just gained: the role's figure, name and description.
/// Continue, or a tap beside the card, closes it and goes on with the sequence that opened it; the back
/// key closes it the same way, so the sequence never waits on a window that is gone.
/// </summary>
public sealed class UIRoleUnlock : UIBase, INavBack
{
    public const string kTitleKey = "#RoleUnlockTitle";
    public const string kContinueKey = "#RoleUnlockContinue";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [kTitleKey] = "A new student joins!",
        [kContinueKey] = "Continue",
    };

    MBRoleDisplay mInfo = null!;
    Action? mOnConfirm;
    public Button btnContinue { get; private set; } = null!;
    public int roleId { get; private set; }
    /// <summary>The role's card, as the handbook's profile shows it.</summary>
    public MBRoleDisplay info => mInfo;
    public string roleName => mInfo.Node.FindComponent<Text>("Info/Name").Value;

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(ConfirmClick);
        btnContinue = Node.FindComponent<Button>("Content/BtnContinue");
        btnContinue.AddClick(ConfirmClick);
        mInfo = Node.FindComponent<MBRoleDisplay>("Content/Card");
    }

    protected override void OnPreOpen(object?[] items)
    {
        mOnConfirm = items.Length > 1 ? items[1] as Action : null;
        RefreshRole(items.Length > 0 && items[0] is int id ? id : 0);
    }

    void RefreshRole(int id)
    {
        roleId = id;
        mInfo.Refresh(id);
        if (id != 0) global::Game.Current.GetManager<BroadcastMan>().MakeNotice_Item(id, 1);
    }

    /// <summary>Closes the card, then goes on with what opened it (once).</summary>
    public void ConfirmClick()
    {
        var cb = mOnConfirm;
        mOnConfirm = null;
        Close();
        cb?.Invoke();
    }

    public void OnNavBack() => ConfirmClick();

    public static void Register()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        var res = UIConfig.Get(nameof(UIRoleUnlock));
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, BuildTemplate);
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UIRoleUnlock)).Fill().With<UIRoleUnlock>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                // The role's card: its figure and background, picture, name and description; the title a ribbon
                // across its top edge, clear of the top bar.
                MBRoleDisplay.Layout(700, -10),
                Ui("Title").Box(440, 64, 0.5f, 0.5f, 0, 376).Panel(UIPalette.Header, catchInput: false).Children(
                    Ui("Text").Fill(12, 0, 12, 0).Label(kTitleKey, 30, color: UIPalette.OnButton)),
                Ui("BtnContinue").Box(240, 70, 0.5f, 0.5f, 0, -430).Button(UIPalette.Confirm, kContinueKey, 26)));
}
