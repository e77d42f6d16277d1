using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Plain message box: a text, a confirm button and, when opened with a cancel slot, a cancel button.
/// A button only drops the other action and closes; the remaining action runs after the close, so
/// exactly one runs, also when the box is closed by other means.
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
