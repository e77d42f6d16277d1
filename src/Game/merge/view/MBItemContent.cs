using System.Numerics;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The art of an item view: its picture, or its animated display object when its merge row names one (then no
/// picture shows); the box of a locked item (nothing else); the ice over a frozen one; the bubble around a bubble
/// item; and the dimming of the board's target filter.
/// </summary>
public sealed class MBItemContent
{
    public enum ResType { None = 0, Icon = 1, Template = 2 }

    /// <summary>Alpha of an item the board's filter dims.</summary>
    public const float alpha = 0.5f;

    readonly Image mIcon, mCover;
    readonly MBItemResHolder mHolder;
    readonly ItemIconCache mIcons;

    public MBItemContent(Image icon, Image cover, MBItemResHolder holder, ItemIconCache icons)
    {
        mIcon = icon;
        mCover = cover;
        mHolder = holder;
        mIcons = icons;
    }

    /// <summary>True while the item is drawn as a locked box.</summary>
    public bool isInBox { get; private set; }
    /// <summary>The bound item's type id; −1 when cleared.</summary>
    public int itemId { get; private set; } = -1;
    public ResType resType { get; private set; }
    public MBItemResHolder holder => mHolder;

    public void SetData(Item item)
    {
        itemId = item.tid;
        isInBox = false;
        _RefreshRes(item);
    }

    public void ClearData()
    {
        mIcon.Sprite = null;
        mIcon.Enabled = false;
        mHolder.ClearRes();
        resType = ResType.None;
        itemId = -1;
    }

    /// <summary>Runs <paramref name="cb"/> with the display object once it is there (at once when it is).</summary>
    public void SetResAction(Action<Node>? cb) => mHolder.SetOnLoadAction(cb);

    /// <summary>The item came out of the reward list: its display object plays its coming-out look once it is there.</summary>
    public void SetBornFromRewardList() => mHolder.SetOnLoadAction(obj => MBItemResHolder.ResHolderOf(obj)?.SetBornState());

    public void ApplyFilter(bool selected) => _SetAlpha(selected ? 1f : alpha);
    public void RemoveFilter() => _SetAlpha(1f);

    void _RefreshRes(Item item)
    {
        var env = item.world.env;
        var display = env.GetItemMergeConfig(item.tid)?.DisplayRes;
        mIcon.Color = Color.White;
        mCover.Node.LocalScale = Vector3.One;
        mCover.Color = Color.White;
        if (item.isLocked)
        {
            mCover.Sprite = mIcons.BoxCover(BoardUtility.GetBoxAsset(item.coord.col, item.coord.row, item.id + item.tid));
            mCover.Node.SetActive(true);
            isInBox = true;
            return;
        }
        if (item.isFrozen)
        {
            mIcon.Color = BoardUtility.iconColFrozen;
            _SetMainContent(item, display);
            mCover.Sprite = mIcons.FrozenCover;
            mCover.Node.SetActive(true);
            return;
        }
        if (ItemUtility.IsInBubble(item))
        {
            _SetMainContent(item, display);
            mCover.Sprite = mIcons.BubbleCover;
            mCover.Node.SetActive(true);
            mCover.Node.LocalScale = new Vector3(1.2f);
            return;
        }
        if (item.isActive) env.SetItemShowInCategory(item.tid);
        _SetMainContent(item, display);
        mCover.Node.SetActive(false);
    }

    // A display object sits under the picture's node (its first child) and takes the picture's place; else the
    // picture (the eating or output one of an eat source in that state); an item whose row names neither shows nothing.
    void _SetMainContent(Item item, string? display)
    {
        if (!string.IsNullOrEmpty(display))
        {
            resType = ResType.Template;
            mIcon.Enabled = false;
            mHolder.LoadRes(itemId, display, mIcon.Node);
            return;
        }
        if (string.IsNullOrEmpty(item.world.env.GetItemConfig(item.tid)?.Icon))
        {
            resType = ResType.None;
            return;
        }
        resType = ResType.Icon;
        mIcon.Sprite = mIcons.GetIcon(item);
        mIcon.Enabled = true;
    }

    void _SetAlpha(float a)
    {
        switch (resType)
        {
            case ResType.Icon:
                mIcon.Color = mIcon.Color with { A = a };
                mCover.Color = mCover.Color with { A = a };
                break;
            case ResType.Template:
                mHolder.SetAlpha(a);
                break;
        }
    }
}
