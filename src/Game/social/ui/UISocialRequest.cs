/*
 * Runs two dialogs, the list of received friend requests and the card of a single player, and
 * holds the helper that puts the row cell into a built window's list. In the request list a click
 * starts a task on the friends manager; its result updates the two buttons for all requests, while
 * the rows are rebuilt when the greeting list message arrives. The card keeps one player record
 * from opening to closing and redraws from it when a message names that player. Both dialogs bind
 * their nodes by the names given in BuildTemplate.
 */
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.SocialWindows;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The friend requests received: accept or refuse each, or all at once. Opening marks them all read.</summary>
public sealed class UISocialRequest : UIBase
{
    public UIButtonState buttonConfirm = null!, buttonRefuse = null!;
    public Node scrollEntry = null!, templateEntry = null!;
    public float scrollPadding = 24, scrollSpacing = 8, sizeEntry;
    /// <summary>
    /// Cell k shows the request shown[k]; entry 0 is the template cell, which NextCell passes on as
    /// its pattern.
    /// </summary>
    public readonly List<MBSocialCell> cellEntry = new();
    public readonly List<GreetingInfo> shown = new();

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        buttonConfirm = States(Node.Find("Content/Panel/BtnConfirmAll")!, (true, "#BuddyBtnAllPass"), (false, "#BuddyBtnAllPass"));
        buttonRefuse = States(Node.Find("Content/Panel/BtnRefuseAll")!, (true, "#BuddyBtnAllRefuse"), (false, "#BuddyBtnAllRefuse"));
        buttonConfirm.button!.AddClick(ConfirmAll);
        buttonRefuse.button!.AddClick(RefuseAll);
        scrollEntry = BindList(Node.Find("Content/Panel/List")!);
        templateEntry = scrollEntry.Find("Cell")!;
        sizeEntry = templateEntry.RectTransform!.SizeDelta.Y / kUnit;
        var first = templateEntry.GetComponent<MBSocialCell>()!;
        CreateCell(first);
        // Replaces the cell's looks with a single one, so RefreshList always asks for look 0. It
        // must follow CreateCell, whose Bind call comes first.
        first.btnConfirm.state = [new UIButtonState.State { enabled = true, text = "#BuddyBtnPass" }];
        // Switched on here for the template cell only; the setup in NextCell does not repeat it.
        first.btnRefuse.Node.SetActive(true);
        cellEntry.Add(first);
    }

    /// <summary>
    /// Run once for each cell. The click handlers read cell.uid when clicked, so a refilled cell
    /// answers for the request it shows then.
    /// </summary>
    void CreateCell(MBSocialCell cell)
    {
        cell.Bind();
        // No status in a request: the order count takes its line, clear of the two buttons.
        if (cell.Node.Find("Status") is { } status)
        {
            var rt = cell.textOrder.Node.RectTransform!;
            // The anchors move along with the position, because an anchored position is measured
            // from them.
            rt.AnchorMin = rt.AnchorMax = status.RectTransform!.AnchorMin;
            rt.AnchoredPosition = status.RectTransform.AnchoredPosition;
            status.SetActive(false);
        }
        cell.Node.Find("StatusDot")?.SetActive(false);
        cell.btnConfirm.button!.AddClick(() => ConfirmClick(cell.uid));
        cell.btnRefuse.button!.AddClick(() => RefuseClick(cell.uid));
    }

    protected override void OnPreOpen(object?[] items)
    {
        RefreshList();
        friends?.MarkRead();
        scrollEntry.RectTransform!.AnchoredPosition = default;
        // The subscription comes last, so a list message raised during MarkRead does not rebuild
        // the list just drawn. It is bound to the opening lifetime, and this class has no close
        // handler of its own.
        MessageCenter.Get<MSG.SOCIAL_GREETING_LIST_UPDATE>().Subscribe(RefreshList, opening);
    }

    MBSocialCell NextCell(int n) => UICellReuse.NextCell(cellEntry, n, cellEntry[0], c =>
    {
        CreateCell(c);
        c.btnConfirm.state = [new UIButtonState.State { enabled = true, text = "#BuddyBtnPass" }];
    });

    /// <summary>
    /// Redraws all rows from the pending requests and hides the cells left over. Two rows of height
    /// h make the content 24 + 2(h + 8) - 8 = 32 + 2h high; with no requests it is 16.
    /// </summary>
    public void RefreshList()
    {
        CheckRequest();
        shown.Clear();
        friends?.FillNewGreetings(shown);
        float y = scrollPadding;
        for (int k = 0; k < shown.Count; k++)
        {
            var cell = NextCell(k);
            Place(cell.Node, 0, y);
            cell.Fill(shown[k]);
            cell.btnConfirm.Look(0);
            cell.btnRefuse.Look(0);
            y += sizeEntry + scrollSpacing;
        }
        for (int k = shown.Count; k < cellEntry.Count; k++) cellEntry[k].Node.SetActive(false);
        SetHeight(scrollEntry, y - scrollSpacing);
    }

    /// <summary>
    /// Counts the pending requests in a list of its own, so it can run after a task without
    /// disturbing the rows in shown. Without a friends manager both buttons are disabled.
    /// </summary>
    public void CheckRequest()
    {
        var list = new List<GreetingInfo>();
        bool any = (friends?.FillNewGreetings(list) ?? 0) > 0;
        buttonConfirm.LookEnabled(any);
        buttonRefuse.LookEnabled(any);
    }

    /// <summary>
    /// Follows one accept or refuse task. The button passed in is the one for all requests, even
    /// when a single row was clicked; after a failure it stays disabled until CheckRequest runs
    /// again.
    /// </summary>
    void Watch(AsyncTaskBase task, UIButtonState button) => WhenDone(task, () =>
    {
        // The task can finish after the window is destroyed, when its buttons are no longer there
        // to update.
        if (Node.IsDestroyed) return;
        if (task.isSuccess) CheckRequest();
        else
        {
            UIUtility.ShowErrorWithToast(task.errorCode, task.error);
            button.LookEnabled(false);
        }
    });

    void ConfirmClick(ulong uid)
    {
        if (friends is { } f) Watch(f.ApproveFriendRequest(uid), buttonConfirm);
    }

    void RefuseClick(ulong uid)
    {
        if (friends is { } f) Watch(f.RejectFriendRequest(uid), buttonRefuse);
    }

    /// <summary>
    /// Reads the pending requests at the click instead of using shown, so the ids are current even
    /// if the rows are not.
    /// </summary>
    List<ulong> All()
    {
        var list = new List<GreetingInfo>();
        friends?.FillNewGreetings(list);
        return list.Select(g => g.id).ToList();
    }

    void ConfirmAll()
    {
        if (friends is { } f) Watch(f.ApproveFriendRequests(All()), buttonConfirm);
    }

    void RefuseAll()
    {
        if (friends is { } f) Watch(f.RejectFriendRequests(All()), buttonRefuse);
    }

    public static Node BuildTemplate()
    {
        EnsureTexts();
        var n = UICommonWindows.Dialog<UISocialRequest>("UISocialRequest", 540, 820, animated: false,
            UIWindowFrame.TitleBand("#BuddyApplyList"),
            UIWindowFrame.Close(),
            SocialWindows.List("List", 12, 100, 12, 80),
            Ui("BtnConfirmAll").Box(210, 62, 0.5f, 0, 115, 50).Button(UIPalette.Confirm, "", 22),
            Ui("BtnRefuseAll").Box(210, 62, 0.5f, 0, -115, 50).Button(UIPalette.Cancel, "", 22)).Build();
        // OnCreate looks for a Button on the mask to close the window, so the component has to be
        // on the template.
        n.Find("Mask")!.AddComponent<Button>();
        return n.WithCell();
    }
}

/// <summary>
/// Shared by the request window and the social window, whose lists sit at different paths. Their
/// OnCreate looks for "Cell" in the list, so this must run while the template is built.
/// </summary>
static class SocialTemplateExt
{
    /// <summary>Adds the cell template to the window's list content.</summary>
    public static Node WithCell(this Node window)
    {
        var content = window.Find("Content/Panel/List/Content") ?? window.Find("Content/Panel/Root/Tabs/TabFriends/List/Content");
        MBSocialCell.Layout().Build().SetParent(content!, false);
        return window;
    }
}

/// <summary>One player's card: avatar, name, level and orders, and add friend or remove friend (neither on the own card).</summary>
public sealed class UISocialUserDetail : UIBase
{
    public UIImageAvatar imgAvatar = null!;
    public Text textNamePrefix = null!, textName = null!, textLevel = null!, textOrder = null!;
    public Node buttonConfirm = null!, buttonDelete = null!;
    /// <summary>
    /// The player shown, null while the card is closed; Refresh, TryAdd and TryDelete do nothing
    /// without it.
    /// </summary>
    public GameUserInfo? info;

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        imgAvatar = BindAvatar(Node.Find("Content/Panel/Avatar")!);
        textNamePrefix = Node.FindComponent<Text>("Content/Panel/NamePrefix");
        textName = Node.FindComponent<Text>("Content/Panel/Name");
        textLevel = Node.FindComponent<Text>("Content/Panel/Level");
        textOrder = Node.FindComponent<Text>("Content/Panel/Order");
        buttonConfirm = Node.Find("Content/Panel/BtnAdd")!;
        buttonDelete = Node.Find("Content/Panel/BtnDelete")!;
        buttonConfirm.GetComponent<Button>()!.AddClick(TryAdd);
        buttonDelete.GetComponent<Button>()!.AddClick(() => UIUtility.ShowMessageBox("#CommonTipIsDelete", TryDelete, null));
    }

    protected override void OnPreOpen(object?[] items)
    {
        // A missing argument or one of another type gives null, and Refresh then returns at once.
        info = items.Length > 0 ? items[0] as GameUserInfo : null;
        Refresh();
        MessageCenter.Get<MSG.SOCIAL_USER_INFO_UPDATE>().Subscribe(uid =>
        {
            // With info null the comparison is false, so no message can trigger a redraw.
            if (uid == info?.id) Refresh();
        }, opening);
    }

    protected override void OnPreClose() => info = null;

    public void Refresh()
    {
        if (info == null) return;
        imgAvatar.SetAvatarWithInfo(info.avatar);
        textName.Value = NameOf(info.id, info.name);
        textLevel.Value = I18N.FormatText("#BuddyLevel", N(info.level));
        textOrder.Value = I18N.FormatText("#BuddyOrders", N(info.orderCount));
        // A stranger gets the add button, a friend the delete button, and the own card neither. At
        // most one is visible, which matters because both occupy the same place.
        bool isFriend = friends?.IsFriend(info.id) ?? false, notSelf = info.id != (social?.myId ?? 0);
        buttonConfirm.SetActive(!isFriend && notSelf);
        buttonDelete.SetActive(isFriend && notSelf);
    }

    void TryAdd()
    {
        // The record is held in a local because OnPreClose clears info, and the callback may still
        // need the id after that.
        if (info is not { } who || friends is not { } f) return;
        var task = f.SendFriendRequest(who.id, GameAction.AddFriend);
        WhenDone(task, () =>
        {
            if (task.isSuccess)
            {
                UIUtility.ShowToast("#BuddySayHiTip");
                // The player may have closed the card while the request was pending, so it is
                // closed only if still active.
                if (isActive) Close();
                return;
            }
            GameLog.Social.FormatWarning("fail to add friend {0} {1}", who.id, task.errorCode);
            UIUtility.ShowErrorWithToast(task.errorCode, task.error);
        });
    }

    /// <summary>
    /// Reached through the message box set up in OnCreate, which receives this method as its
    /// callback. As in TryAdd, a card already closed is left alone.
    /// </summary>
    void TryDelete()
    {
        if (info is not { } who || friends is not { } f) return;
        var task = f.DeleteFriend(who.id);
        WhenDone(task, () =>
        {
            if (task.isSuccess)
            {
                if (isActive) Close();
            }
            else UIUtility.ShowErrorWithToast(task.errorCode, "delete fail");
        });
    }

    /// <summary>
    /// The add and delete buttons share one box and start hidden; Refresh decides which one
    /// appears.
    /// </summary>
    public static Node BuildTemplate()
    {
        EnsureTexts();
        var n = UICommonWindows.Dialog<UISocialUserDetail>("UISocialUserDetail", 480, 520, animated: false,
            UIWindowFrame.TitleBand("#BuddyPlayerInfoTitle"),
            UIWindowFrame.Close(),
            AvatarView("Avatar", 150, 0.5f, 1, 0, -170),
            Ui("NamePrefix").Box(120, 36, 0.5f, 1, -150, -280).Label("#BuddyPlayerInfoName", 22, TextAlignment.MiddleLeft),
            Ui("Name").Box(300, 40, 0.5f, 1, 40, -280).Label("", 28, TextAlignment.MiddleLeft),
            Ui("Level").Box(180, 32, 0.5f, 1, -90, -330).Label("", 22),
            Ui("Order").Box(180, 32, 0.5f, 1, 90, -330).Label("", 22),
            Ui("BtnAdd").Box(240, 64, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, "#BuddyAddTab", 24).Hidden(),
            Ui("BtnDelete").Box(240, 64, 0.5f, 0, 0, 60).Button(UIPalette.Cancel, "#BuddyButtonDeleteFriend", 24).Hidden()).Build();
        n.Find("Mask")!.AddComponent<Button>();
        return n;
    }
}
