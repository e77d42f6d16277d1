using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>How a box's confirm reads: the usual go-ahead, or one that ends or removes something (quitting the game).</summary>
public enum MessageBoxLook { Plain = 0, Destructive = 1 }

/// <summary>
/// Plain message box: a text, a confirm button and, when opened with a cancel slot, a cancel button.
/// A button only drops the other action and closes; the remaining action runs after the close, so
/// exactly one runs, also when the box is closed by other means. A fourth slot may give the box's
/// <see cref="MessageBoxLook"/>; the buttons keep their places whatever the look.
/// </summary>
public class UIMessageBox : UIBase, INavBack
{
    private Action? mConfirmCallback;
    private Action? mCancelCallback;
    private Text mContent = null!;
    private Button mBtnConfirm = null!;
    private Button mBtnCancel = null!;

    /// <summary>The text shown.</summary>
    public string content => mContent.Value;

    /// <summary>Whether the cancel button shows.</summary>
    public bool hasCancel => mBtnCancel.Node.ActiveSelf;

    public Button btnConfirm => mBtnConfirm;
    public Button btnCancel => mBtnCancel;

    /// <summary>
    /// The buttons' faces by look: a go-ahead in the confirm green beside the cancel red; a confirm that ends
    /// something in the red the game gives such buttons (log out, delete), beside a cancel in the calm neutral.
    /// </summary>
    public static (Color confirm, Color cancel) Faces(MessageBoxLook look) => look == MessageBoxLook.Destructive
        ? (UIPalette.Cancel, UIPalette.Neutral)
        : (UIPalette.Confirm, UIPalette.Cancel);

    protected override void OnCreate()
    {
        mContent = Node.FindComponent<Text>("Content/Panel/Info");
        mBtnConfirm = Node.FindComponent<Button>("Content/Panel/Button/BtnConfirm");
        mBtnCancel = Node.FindComponent<Button>("Content/Panel/Button/BtnCancel");
        mBtnConfirm.AddClick(OnConfirm);
        mBtnCancel.AddClick(OnCancel);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mBtnCancel.Node.SetActive(false);
        mConfirmCallback = null;
        mCancelCallback = null;
        // The box is reused: each opening dresses its buttons again.
        var (confirm, cancel) = Faces(items.Length >= 4 && items[3] is MessageBoxLook look ? look : MessageBoxLook.Plain);
        mBtnConfirm.Node.GetComponent<Image>()!.Color = confirm;
        mBtnCancel.Node.GetComponent<Image>()!.Color = cancel;
        if (items.Length == 0)
        {
            mContent.Value = "Notify!";
            return;
        }
        mContent.Value = items[0] as string ?? string.Empty;
        if (items.Length >= 2)
            mConfirmCallback = items[1] as Action;
        if (items.Length >= 3)
        {
            mCancelCallback = items[2] as Action;
            mBtnCancel.Node.SetActive(true);
        }
    }

    protected override void OnPostClose()
    {
        var action = mConfirmCallback ?? mCancelCallback;
        mConfirmCallback = null;
        mCancelCallback = null;
        action?.Invoke();
    }

    private void OnConfirm()
    {
        mCancelCallback = null;
        Close();
    }

    private void OnCancel()
    {
        mConfirmCallback = null;
        Close();
    }

    /// <summary>The back key answers like cancel, and only when there is a cancel button.</summary>
    public void OnNavBack()
    {
        if (mBtnCancel.Node.ActiveSelf)
            OnCancel();
    }

    /// <summary>
    /// The box's layout: a dimmed cover that takes the touches behind it, and a paper panel with the
    /// text over two buttons. The top-layer box shares it under its own name.
    /// </summary>
    public static Node BuildTemplate(string name) =>
        UICommonWindows.Dialog<UIMessageBox>(name, 480, 340, animated: true,
            Ui("Info").Fill(32, 120, 32, 32).Label(string.Empty, 30),
            UICommonWindows.CancelConfirmRow());
}
