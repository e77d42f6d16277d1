using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>The card album guide's row of tabs, one cell per guide page.</summary>
public sealed class UICardAlbumGuideTabScroll : UICommonScrollRect<CardAlbumGuideTabCellData, UICommonScrollRectDefaultContext>
{
}

/// <summary>The invitor page's invitees, one row each, recycled as the player scrolls.</summary>
public sealed class UIInviteRewardFriendScrollRect : UICommonScrollRect<IInviteeInfo, UIInviteRewardFriendScrollRectContext>
{
}

/// <summary>
/// The gallery's friends as a grid of role ids, three to a row, whose cells are made from the gallery grid cell
/// (<see cref="UIGalleryMarliskGridItem"/>) unless another template is set.
/// </summary>
public sealed class UIGalleryMarliskGrid : UICommonScrollGrid<int, UICommonScrollGridDefaultContext>
{
    public Node? cellTemplate { get; set; }

    protected override void SetupCellTemplate()
    {
        if (cellTemplate == null)
        {
            cellTemplate = UIGalleryMarliskGridItem.BuildTemplate();
            cellTemplate.SetActive(false);
            cellTemplate.SetParent(Node, false);
        }
        SetupGrid(cellTemplate);
    }
}
