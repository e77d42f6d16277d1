using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// A tutorial speech dialog with a text and an optional picture. Board windows' dialogs answer the
/// board-dialog messages; the tutorial window's dialog answers the top-dialog messages.
/// </summary>
public sealed class MBBoardDialog : Component
{
    Node mRoot = null!;
    Text mTextObj = null!;
    UIImageRes? mIconRes;
    Solvane.Engine.Services.Lifetime? mOpen;

    public bool isShown => mRoot.ActiveSelf;
    public string text => mTextObj.Value;
    public string? imageAsset => mIconRes?.asset;

    public void Setup()
    {
        mRoot = Node.GetChild(0);
        mTextObj = mRoot.FindComponent<Text>("Text");
        mIconRes = mRoot.Find("Icon")?.GetComponent<UIImageRes>();
        _ShowIcon(!string.IsNullOrEmpty(mIconRes?.asset));
        (mRoot.GetComponent<Button>() ?? mRoot.AddComponent<Button>()).AddClick(_OnBtnClose);
    }

    public void InitOnPreOpen(bool isGlobalGuide)
    {
        mRoot.SetActive(false);
        var open = UIServices.Opening(this, ref mOpen);
        if (isGlobalGuide)
        {
            open.Listen(MessageCenter.Get<MSG.UI_GUIDE_TOP_SHOW_DIALOG>(), _OnMessageShowDialog);
            open.Listen(MessageCenter.Get<MSG.UI_GUIDE_TOP_HIDE_DIALOG>(), _OnMessageHideDialog);
        }
        else
        {
            open.Listen(MessageCenter.Get<MSG.UI_GUIDE_BOARD_SHOW_DIALOG>(), _OnMessageShowDialog);
            open.Listen(MessageCenter.Get<MSG.UI_GUIDE_BOARD_HIDE_DIALOG>(), _OnMessageHideDialog);
        }
    }

    public void CleanupOnPostClose()
    {
        mRoot.SetActive(false);
        mOpen?.Restart();
    }

    void _OnMessageShowDialog(string contentKey, string? img)
    {
        // Shown again from hidden, so its appear animation replays.
        mRoot.SetActive(false);
        mRoot.SetActive(true);
        mTextObj.Value = I18N.Text(contentKey);
        if (!string.IsNullOrEmpty(img))
        {
            mIconRes?.SetImage(img);
            _ShowIcon(true);
        }
    }

    // Without a picture the text takes the whole dialog.
    void _ShowIcon(bool show)
    {
        mIconRes?.Node.SetActive(show);
        mTextObj.Node.RectTransform!.Stretch((show ? 140 : 24) * UILayout.kUnit, 10 * UILayout.kUnit, 24 * UILayout.kUnit, 10 * UILayout.kUnit);
    }

    void _OnMessageHideDialog() => mRoot.SetActive(false);

    void _OnBtnClose() => mRoot.SetActive(false);

    public static UILayout Layout(string name = "CompDialog", float anchorY = 0.3f) =>
        UILayout.Ui(name).Fill().With<MBBoardDialog>().Children(
            UILayout.Ui("Root").Box(500, 160, 0.5f, anchorY).Panel(UIPalette.Paper).Hidden().Children(
                UILayout.Ui("Icon").Box(120, 120, 0, 0.5f, 70, 0).Panel(Solvane.Engine.Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                UILayout.Ui("Text").Fill(140, 10, 10, 10).Label("", 22, Solvane.Engine.Rendering.TextAlignment.MiddleLeft)));
}
