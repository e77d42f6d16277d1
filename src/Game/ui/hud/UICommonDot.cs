using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A red dot bound to one dot kind: shown exactly while the kind's rule holds. It looks at its rule when
/// created (before registering the kind) and again whenever a dot check for exactly its kind arrives, so a
/// widget of a union kind refreshes only for checks that carry that union.
/// </summary>
public sealed class UICommonDot : Component
{
    /// <summary>The dot object shown or hidden; the child "Dot" when not set.</summary>
    public Node? goDot { get; set; }
    public NoticeUtility.DotType dotType { get; set; }

    /// <summary>Whether the dot shows now.</summary>
    public bool isShown => goDot?.ActiveSelf ?? false;

    protected override void Awake()
    {
        goDot ??= Node.Find("Dot");
        _Refresh();
        NoticeUtility.RegisterDot(dotType);
        MessageCenter.Get<MSG.UI_COMMON_DOT_CHECK>().Subscribe(_OnMessageCheckDot, Lifetime);
    }

    /// <summary>Binds the widget to <paramref name="type"/>; <c>None</c> only hides the dot and keeps the kind.</summary>
    public void RefreshWithDotType(NoticeUtility.DotType type)
    {
        if (type == NoticeUtility.DotType.None)
        {
            goDot?.SetActive(false);
            return;
        }
        dotType = type;
        NoticeUtility.RegisterDot(type);
        _Refresh();
    }

    void _Refresh() => goDot?.SetActive(NoticeUtility.CheckHasDot(dotType));

    void _OnMessageCheckDot(NoticeUtility.DotType dt)
    {
        if (dt == dotType) _Refresh();
    }

    /// <summary>A dot widget of <paramref name="type"/> with its red dot in the top right corner of the parent.</summary>
    public static UILayout Layout(NoticeUtility.DotType type) =>
        Ui("RedDot").Fill().With<UICommonDot>(d => d.dotType = type).Children(RedDot());

    /// <summary>The red dot itself: a small red badge at the top right corner.</summary>
    public static UILayout RedDot(string name = "Dot") =>
        Ui(name).Box(26, 26, 1f, 1f, -6, -6).Panel(kRed, catchInput: false).Hidden();

    public static readonly Color kRed = UIPalette.Alert;
}
