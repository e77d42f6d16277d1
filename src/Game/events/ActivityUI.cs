using System.Globalization;
using Config;
using EL;
using GameNet;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A window of a live event: it finds its event (the running event of its kind) when it opens, and closes at
/// once when there is none (the event ended while the window was on its way).
/// </summary>
public abstract class ActivityUI<T> : UIBase, INavBack where T : ActivityEvent
{
    protected abstract ActivityType activityType { get; }
    public T? Activity { get; private set; }

    protected override void OnPreOpen(object?[] items)
    {
        // A season window serves whichever season kind runs (the revival and season-progress kinds are seasons too).
        var man = this.GameManager<ActivityMan>();
        Activity = (ActivityKinds.IsSeasonLike(activityType) ? man.SeasonEventAny : man.Lookup(activityType)) as T;
        if (Activity == null)
        {
            GameLog.UI.Here().FormatWarning("{0}: no running event of kind {1}: the window closes", GetType().Name, activityType);
            Close();
            return;
        }
        OnOpenWith(Activity, items);
        ApplyStyle(Activity.Style);
    }

    /// <summary>
    /// The event's colours on the window's own texts and lines (keys its row may set: "event_title", "notice_desc",
    /// ...). A window colours only what its layout names; one that names nothing keeps its template's colours.
    /// </summary>
    protected virtual void ApplyStyle(ActivityStyle style) { }

    protected void StyleText(ActivityStyle style, string path, string key, string? key1 = null)
    {
        if (Node.Find(path)?.GetComponent<Text>() is { } t) style.SetupColor(t, key, key1);
    }

    /// <summary>The colour of the graphic (a line, a picture) at <paramref name="path"/>.</summary>
    protected void StyleGraphic(ActivityStyle style, string path, string key, string? key1 = null)
    {
        if (Node.Find(path)?.GetComponent<Graphic>() is { } g) style.SetupColor(g, key, key1);
    }

    /// <summary>The outline of the text at <paramref name="path"/> in the style's colour (the text gets one on first use).</summary>
    protected void StyleOutline(ActivityStyle style, string path, string key, string? key1 = null)
    {
        if (Node.Find(path) is not { } node || node.GetComponent<Text>() == null) return;
        // A title with no outline of its own gets one only in a colour the style gives; else it keeps its look.
        if (node.GetComponent<TextShadow>() == null)
        {
            if (!style.HasColor(key, key1)) return;
            node.AddComponent<TextShadow>().Outline = true;
        }
        style.SetupOutline(node, key, key1);
    }

    /// <summary>The text of the event's own text slot <paramref name="slot"/> (its row's keyMap) at <paramref name="path"/>; empty when the row gives none.</summary>
    protected void SetKeyMapText(string path, SEDetailConfig? detail, string slot) =>
        SetText(path, detail?.TextKey(slot) is { } key ? I18N.Text(key) : "");

    /// <summary>The window's panel, where the colour presets of the notices find their graphics.</summary>
    protected Node? noticePanel => Node.Find("Content/Panel");

    protected abstract void OnOpenWith(T activity, object?[] items);

    /// <summary>Closes this window and opens another window of the same event.</summary>
    protected void CloseAndOpen(string window)
    {
        var e = Activity;
        Close();
        e?.OpenWindow(window);
    }

    public virtual void OnNavBack() => Close();

    protected void Bind(string path, Action onClick)
    {
        if (Node.Find(path)?.GetComponent<Button>() is { } b) b.AddClick(onClick);
        else GameLog.UI.FormatWarning("button path null : {0} - {1}", Node.Name, path);
    }

    protected void SetText(string path, string value)
    {
        if (Node.Find(path)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    /// <summary>A bar's fill (0..1) and its caption.</summary>
    protected void SetBar(string path, float fill, string caption)
    {
        if (Node.Find(path + "/Fill")?.GetComponent<Image>() is { } img) img.FillAmount = Math.Clamp(fill, 0, 1);
        SetText(path + "/Text", caption);
    }
}
