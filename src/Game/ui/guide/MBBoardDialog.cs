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
        // By its key, so the words follow a change of language while the dialog shows.
        MBI18NText.SetKey(mTextObj.Node, contentKey);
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

    /// <summary>
    /// The guide's hand the dialog keeps clear of: while the hand points into the upper half of the screen the
    /// dialog sits low (<see cref="kLowAnchor"/>), else high, so the note never covers what the player is to tap
    /// (nor the cells the tapped item spawns into). Null: the dialog stays where its layout put it.
    /// </summary>
    public Node? avoid { get; set; }

    /// <summary>High, its top stands just under the tutorial's id line below the top bar, which it leaves readable.</summary>
    public const float kHighAnchor = 0.83f, kLowAnchor = 0.24f;

    /// <summary>Where the dialog's centre sits now, as a fraction of the screen's height from the bottom.</summary>
    public float anchorY => mRoot.RectTransform!.AnchorMin.Y;

    protected override void LateUpdate()
    {
        if (avoid is not { ActiveInHierarchy: true } hand || mRoot is not { ActiveSelf: true } || Node.RectTransform is not { } area) return;
        var local = Node.InverseTransformPoint(hand.Position);
        float fromBottom = (local.Y - area.Rect.Y) / Math.Max(1f, area.Rect.Height);
        float y = fromBottom > 0.5f ? kLowAnchor : kHighAnchor;
        var rt = mRoot.RectTransform!;
        if (rt.AnchorMin.Y != y) rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(rt.AnchorMin.X, y);
    }

    void _OnBtnClose() => mRoot.SetActive(false);

    public static UILayout Layout(string name = "CompDialog", float anchorY = 0.3f) =>
        UILayout.Ui(name).Fill().With<MBBoardDialog>().Children(
            UILayout.Ui("Root").Box(500, 160, 0.5f, anchorY).Panel(UIPalette.Paper).Hidden().Children(
                UILayout.Ui("Icon").Box(120, 120, 0, 0.5f, 70, 0).Panel(Solvane.Engine.Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                UILayout.Ui("Text").Fill(140, 10, 10, 10).Label("", 22, Solvane.Engine.Rendering.TextAlignment.MiddleLeft)));
}
