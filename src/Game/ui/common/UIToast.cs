using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// One line of text floating over the windows for <see cref="toastLifetime"/> seconds. There is one
/// toast window and one toast at a time: a new toast replaces the shown one at once and gets the
/// whole lifetime. The window clears its active flag while it shows, so every toast request reaches
/// it again and close requests (also closing all windows) leave it alone; only the end of its own
/// show sequence closes it.
/// </summary>
public class UIToast : UIBase
{
    public const string kPoolKey = nameof(PoolItemType.TOAST_ITEM);

    public float toastLifetime = 2f;
    private Node mToastRoot = null!;
    private Node? mCurItem;
    private Coroutine? mShow;

    /// <summary>The item on screen, or null (tests and the demo read it).</summary>
    public Node? currentItem => mCurItem;

    protected override void OnCreate()
    {
        mToastRoot = Node.Find("Content/Root")!;
        var template = Node.Find("Content/ToastItem")!;
        template.SetActive(false);
        GameObjectPoolManager.Instance.PreparePool(kPoolKey, template);
    }

    protected override void OnPreOpen(object?[] items)
    {
        SetActiveFlag(false);
        var text = items.Length > 0 ? items[0] as string ?? string.Empty : string.Empty;
        Clear();
        mShow = StartCoroutine(CoShowToast(text));
    }

    protected override void OnPostClose() => Clear();

    private void Clear()
    {
        if (mCurItem == null)
            return;
        StopAllCoroutines();
        mShow = null;
        GameObjectPoolManager.Instance.ReleaseObject(kPoolKey, mCurItem);
        mCurItem = null;
    }

    private IEnumerator CoShowToast(string text)
    {
        var item = GameObjectPoolManager.Instance.CreateObject(kPoolKey)!;
        mCurItem = item;
        item.SetActive(false);
        item.SetParent(mToastRoot, false);
        item.LocalScale = Vector3.One;
        item.LocalPosition = Vector3.Zero;
        yield return null;

        item.FindComponent<Text>("Text").Value = text;
        item.SetActive(true);
        yield return new WaitForSeconds(toastLifetime);

        if (mCurItem == null)
            yield break;
        GameObjectPoolManager.Instance.ReleaseObject(kPoolKey, mCurItem);
        mCurItem = null;
        SetActiveFlag(true);
        Close();
    }

    /// <summary>
    /// An input-transparent layer with the toast root in the upper third and the item template: a
    /// dark rounded strip with one text line.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UIToast)).Fill().With<UIToast>().Children(
            Ui("Content").Fill().Children(
                Ui("Root").Box(0, 0, 0.5f, 0.22f),
                Ui("ToastItem").Box(460, 76).Panel(UIPalette.ToastBack, catchInput: false).Children(
                    Ui("Text").Fill(16, 8, 16, 8).Label(string.Empty, 28, color: UIPalette.OnButton))));
}
