using System.Numerics;
using Solvane.Engine.Scene;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// An order panel's theme picture, the event's own task picture: a generic event shows it in the panel's corner,
/// the title moving aside for it; a season event's picture heads the whole list instead (the list's header).
/// </summary>
public static class TaskPanelTheme
{
    public const string kNode = "Theme";
    /// <summary>How far the title moves right while the picture shows (canvas units).</summary>
    public const float kTitleShift = 50;

    /// <summary>Shows <paramref name="e"/>'s picture on <paramref name="panel"/> or over <paramref name="list"/>, or none.</summary>
    public static void Apply(Node panel, UITaskList? list, ITaskListEvent e)
    {
        string? picture = Parses(e.themePicture) ? e.themePicture : null;
        bool onPanel = picture != null && !e.themeHeadsList;
        if (panel.Find(kNode) is { } theme)
        {
            // The title moves aside when the picture comes and back when it goes (a copied panel copies both).
            if (theme.ActiveSelf != onPanel && panel.Find("Title")?.RectTransform is { } title)
            {
                float by = (onPanel ? kTitleShift : -kTitleShift) * kUnit;
                title.AnchoredPosition += new Vector2(by / 2, 0);
                title.SizeDelta -= new Vector2(by, 0);
            }
            theme.SetActive(onPanel);
            if (onPanel && theme.GetComponent<UIImageRes>() is { } res && $"{res.group}:{res.asset}" != picture) res.SetImage(picture);
        }
        if (picture != null && e.themeHeadsList) list?.SetHeader(picture);
    }

    /// <summary>An asset reference "group:asset" with both parts.</summary>
    public static bool Parses(string? picture)
    {
        if (string.IsNullOrEmpty(picture)) return false;
        int colon = picture.IndexOf(':');
        return colon > 0 && colon < picture.Length - 1;
    }

    public static UILayout Layout() =>
        Ui(kNode).Box(44, 44, 0, 1, 32, -26).With<Solvane.Engine.UI.Image>(i => i.RaycastTarget = false)
            .With<UIImageRes>(r => r.SetUseNativeSize(false)).Hidden();
}
