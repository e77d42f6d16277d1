using Config;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// An event's pack window: a title, a line of description and the event's pack shelf ("Content/Panel/Packs"),
/// closed by its mask and its close button, coloured by the event's style.
/// </summary>
public abstract class UIEventPackWindow<T, TShelf> : ActivityUI<T> where T : ActivityEvent where TShelf : MBActivityPack
{
    public Text textTitle { get; private set; } = null!;
    public TShelf shelf { get; private set; } = null!;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        textTitle = Node.FindComponent<Text>("Content/Panel/Title/Text");
        shelf = Node.FindComponent<TShelf>("Content/Panel/Packs");
        shelf.packageRoot = shelf.Node;
        shelf.packItem = MBActivityPack.CellTemplate(GameObjectPoolManager.Instance);
    }

    protected override void ApplyStyle(ActivityStyle style)
    {
        StyleOutline(style, "Content/Panel/Title/Text", "pack_title");
        StyleText(style, "Content/Panel/TextDesc", "notice_desc");
    }
}
