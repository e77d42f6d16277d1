using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// An event's colours for its windows: the detail row's style keys ("event_title", "rank_me", ...) to colour
/// texts in HTML notation. A key without a colour that parses falls back to a second key, then to the widget's own.
/// </summary>
public sealed class ActivityStyle
{
    public ActivityStyle(IReadOnlyDictionary<string, string> colorMap) => ColorMap = colorMap;

    public IReadOnlyDictionary<string, string> ColorMap { get; }

    bool TryKey(string? key, out Color c)
    {
        c = default;
        return key != null && ColorMap.TryGetValue(key, out var text) && HtmlColor.TryParse(text, out c);
    }

    /// <summary>Whether the style gives a colour for <paramref name="key"/> or its fall-back <paramref name="key1"/>.</summary>
    public bool HasColor(string key, string? key1 = null) => TryKey(key, out _) || TryKey(key1, out _);

    public Color StyleColor(string key, Color colour, string? key1 = null) =>
        TryKey(key, out var c) ? c : TryKey(key1, out var c1) ? c1 : colour;

    public void SetupColor(Graphic graphic, string key, string? key1 = null) => graphic.Color = StyleColor(key, graphic.Color, key1);

    public void SetupColor(Node root, string path, string key, string? key1 = null)
    {
        if (root.Find(path)?.GetComponent<Graphic>() is not { } g)
        {
            GameLog.UI.FormatWarning("{0} not found on {1}", path, root.Name);
            return;
        }
        SetupColor(g, key, key1);
    }

    /// <summary>
    /// Every outline or shadow of the node at <paramref name="path"/> under <paramref name="root"/>; a missing node is
    /// logged. Name the path (<c>path:</c>) when giving no fall-back key, or the call takes the node form below.
    /// </summary>
    public void SetupOutline(Node root, string path, string key, string? key1 = null)
    {
        if (root.Find(path) is not { } node)
        {
            GameLog.UI.FormatWarning("{0} not found on {1}", path, root.Name);
            return;
        }
        SetupOutline(node, key, key1);
    }

    /// <summary>Every outline or shadow on the node takes the style's colour.</summary>
    public void SetupOutline(Node node, string key, string? key1 = null)
    {
        var effects = new List<TextShadow>();
        node.GetComponents(effects);
        if (effects.Count == 0)
        {
            GameLog.UI.FormatWarning("no outline found on {0}", node.Name);
            return;
        }
        foreach (var e in effects) e.EffectColor = StyleColor(key, e.EffectColor, key1);
    }
}

/// <summary>
/// A panel that belongs to a live event (in an event window or in the task list): its template names the event's
/// kind and, optionally, its config id (0: any event of the kind). The panel finds its event by kind and takes the
/// event's colours once, on its first refresh.
/// </summary>
public abstract class ActivityUIComp : Component
{
    public Config.ActivityType activityType { get; set; }
    public int activityId { get; set; }
    bool mColorInit;
    /// <summary>The game's running events, taken as the panel is made.</summary>
    readonly IRunningEvents mEvents = EL.GameScope.Get<IRunningEvents>();

    /// <summary>The registered event of the panel's kind; none when no such event runs.</summary>
    public ActivityEvent? Activity => mEvents.Lookup(activityType, activityId);

    /// <summary>The style was applied.</summary>
    public bool colorInit => mColorInit;

    /// <summary>On the first call only: <see cref="SetupColor"/> with no style (the panel takes its event's).</summary>
    protected void TrySetupColor()
    {
        if (mColorInit) return;
        mColorInit = true;
        SetupColor(null);
    }

    /// <summary>Applies <paramref name="style"/> (none: the event's) to the panel's texts. The base does nothing.</summary>
    protected virtual void SetupColor(ActivityStyle? style) { }

    // A copied panel takes the colours of the event it comes to show.
    protected override void OnCopied(CopyContext context) => mColorInit = false;
}
