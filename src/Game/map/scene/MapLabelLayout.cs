using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// Keeps the map's words readable under the menu, once a frame after everything has moved:
/// <list type="bullet">
/// <item>an area's title that would stand under a menu entry or the top bar slides sideways into the widest free
/// stretch of its row (and shrinks a little when that stretch is narrower than the title);</item>
/// <item>a speech bubble that would stand under the menu slides sideways out from under it the same way;</item>
/// <item>the padlocks' texts and the task markers' marks stay where they are;</item>
/// <item>every other label (a map object's, a decoration's, a character's or a car's name) is left out while it
/// would print over a menu entry, the top bar, a bubble or a label placed before it. Names of things that stand
/// still go first; those of characters and cars, which walk on, give way, and give way to the places of the map too
/// (the fountain, a stall, the bakery) while they pass in front of one.</item>
/// </list>
/// Nothing moves but the titles and the bubbles; a label left out shows again as soon as it is clear.
/// </summary>
public sealed class MapLabelLayout : Component
{
    /// <summary>How often the lists of labels and menu buttons are gathered again (seconds); places are worked out every frame.</summary>
    public const float kGatherInterval = 0.25f;
    /// <summary>The smallest a title shrinks to fit its free stretch.</summary>
    public const float kMinTitleScale = 0.7f;
    /// <summary>Room kept between a title and what it slides away from (screen pixels).</summary>
    public const float kTitleMargin = 6f;

    readonly List<WorldLabel> mLabels = [];
    readonly List<WorldLabel> mTitles = [];
    readonly List<WorldLabel> mFixed = [];
    readonly List<WorldLabel> mStill = [];
    readonly List<WorldLabel> mMoving = [];
    readonly List<Button> mButtons = [];
    readonly List<MBDynamicPartBase> mParts = [];
    readonly List<Rect> mPlaces = [];
    readonly List<Rect> mHud = [];
    readonly List<Rect> mPlaced = [];
    readonly List<(float from, float to)> mFree = [];
    // The walkers' bubbles, taken once: the layout runs on for a frame after the hall that made them has closed.
    SpeechBubbleManager mBubbles = null!;
    float mNextGather;

    /// <summary>The windows whose buttons the labels keep clear of.</summary>
    static readonly UIResource[] kHudWindows = [UIConfig.UIGameMenu, UIConfig.UITopBar];

    /// <summary>The camera the map is seen through; the scene's by default.</summary>
    public Camera? camera { get; set; }

    /// <summary>The screen boxes of the menu and the top bar the labels keep clear of, as found this frame.</summary>
    public IReadOnlyList<Rect> hudBoxes => mHud;

    protected override void Awake()
    {
        mBubbles = GameScope.Get<SpeechBubbleManager>();
        mWindows = UIManager.HasInstance ? UIManager.Instance : null;
    }

    protected override void LateUpdate()
    {
        var cam = camera ?? Node.GetComponentInParent<SchoolScene>()?.mainCamera;
        if (cam == null) return;
        if (Time.Time >= mNextGather)
        {
            mNextGather = (float)Time.Time + kGatherInterval;
            Gather();
        }
        HudBoxes();
        mPlaced.Clear();
        foreach (var t in mTitles) PlaceTitle(cam, t);
        foreach (var f in mFixed) if (Shown(f)) mPlaced.Add(ScreenBox(cam, f));
        // The walkers' bubbles (in the window layer): the names keep clear of them.
        foreach (var b in mBubbles.shownBubbles) if (b.RectTransform is { } brt) mPlaced.Add(brt.ScreenRect);
        foreach (var l in mStill) Declutter(cam, l);
        mPlaces.Clear();
        foreach (var p in mParts)
            if (Component.IsAlive(p) && p.Node.ActiveInHierarchy) mPlaces.Add(PlaceBox(cam, p));
        foreach (var l in mMoving) Declutter(cam, l, mPlaces);
    }

    /// <summary>The windows whose HUD the labels keep clear of (none where no windows are), taken as the layout is made.</summary>
    UIManager? mWindows;

    static bool Shown(WorldLabel l) => l.IsActiveAndEnabled && l.Text.Length > 0;

    /// <summary>Sorts the map's labels into titles, fixed ones, bubbles and names; and finds the menu's buttons.</summary>
    void Gather()
    {
        mLabels.Clear();
        mTitles.Clear(); mFixed.Clear(); mStill.Clear(); mMoving.Clear();
        Node.GetComponentsInChildren(mLabels, includeInactive: true);
        foreach (var l in mLabels)
        {
            var n = l.Node;
            var parent = n.Parent;
            if (n.Name == "Name" && parent != null && parent.Name.StartsWith("Area", StringComparison.Ordinal)) mTitles.Add(l);
            else if (parent is { Name: "Lock" } || n.GetComponentInParent<MBTaskIcon>() != null) mFixed.Add(l);
            else if (IsMoving(n)) mMoving.Add(l);
            else mStill.Add(l);
        }
        Node.GetComponentsInChildren(mParts);
        mButtons.Clear();
        foreach (var res in kHudWindows)
            if (mWindows?.TryGetUI(res) is { } ui) ui.Node.GetComponentsInChildren(mButtons);
    }

    /// <summary>A character's or a car's label: it walks or drives on.</summary>
    static bool IsMoving(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.Name.StartsWith("role_", StringComparison.Ordinal) || p.Name.StartsWith("car_", StringComparison.Ordinal)) return true;
        return false;
    }

    void HudBoxes()
    {
        mHud.Clear();
        foreach (var b in mButtons)
        {
            if (!Component.IsAlive(b) || !b.Node.ActiveInHierarchy || b.Node.RectTransform is not { } rt) continue;
            var r = rt.ScreenRect;
            if (!r.IsEmpty) mHud.Add(r);
        }
        // The top bar's band, whatever of it is a button.
        if (mWindows?.TryGetUI(UIConfig.UITopBar) is { } bar && bar.Node.Find("Content/Back") is { ActiveInHierarchy: true, RectTransform: { } back })
            mHud.Add(back.ScreenRect);
    }

    /// <summary>Where a label prints on screen (pixels, y up), measured with the game's font.</summary>
    public static Rect ScreenBox(Camera cam, WorldLabel l)
    {
        float h = l.Height * MathF.Abs(l.Node.LossyScale.Y) / cam.UnitsPerPixel;
        float w = l.Engine?.FontMetrics.MeasureWidth(l.Font, l.Text, h) ?? h * 0.6f * l.Text.Length;
        var c = cam.WorldToScreen(l.Node.Position);
        return new Rect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }

    /// <summary>Where a place of the map (a part: the fountain, a stall, the bakery) shows its picture on screen.</summary>
    public static Rect PlaceBox(Camera cam, MBDynamicPartBase part)
    {
        var at = new Vector2(part.Node.Position.X, part.Node.Position.Y);
        var half = new Vector2(MBDynamicPartDefine.PictureSide(part.define.size) / 2f);
        var a = cam.WorldToScreen(new Vector3(at - half, 0f));
        var b = cam.WorldToScreen(new Vector3(at + half, 0f));
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    bool Blocked(Rect r, bool againstPlaced)
    {
        foreach (var h in mHud) if (h.Overlaps(r)) return true;
        if (againstPlaced) foreach (var p in mPlaced) if (p.Overlaps(r)) return true;
        return false;
    }

    void Declutter(Camera cam, WorldLabel l, List<Rect>? places = null)
    {
        if (!Shown(l)) return;
        var r = ScreenBox(cam, l);
        l.Suppressed = Blocked(r, againstPlaced: true) || (places != null && places.Exists(p => p.Overlaps(r)));
        if (!l.Suppressed) mPlaced.Add(r);
    }

    /// <summary>The title at its area's middle when that is clear, else in the widest free stretch of its row.</summary>
    void PlaceTitle(Camera cam, WorldLabel t)
    {
        if (!Shown(t)) return;
        t.Node.LocalScale = Vector3.One;
        Slide(cam, t);
    }

    /// <summary>
    /// Puts the title <paramref name="title"/> back over its owner (local x 0); when it is then under the menu or the
    /// top bar, moves it sideways into the free stretch of its row nearest to where it stood, shrunk to fit as need be.
    /// What it ends up covering is placed.
    /// </summary>
    void Slide(Camera cam, WorldLabel title)
    {
        var node = title.Node;
        const bool shrink = true;
        Rect Box() => ScreenBox(cam, title);
        node.LocalPosition = node.LocalPosition with { X = 0f };
        var r = Box();
        float screenW = Engine?.Screen.Width ?? 0f, screenH = Engine?.Screen.Height ?? 0f;
        // Out of view, or clear where it stands: nothing to do.
        if (r.YMax < 0f || r.Y > screenH || !Blocked(r, againstPlaced: false)) { mPlaced.Add(r); return; }
        // The free stretches of its row between the boxes that cross it.
        mFree.Clear();
        mFree.Add((0f, screenW));
        foreach (var h in mHud)
        {
            if (h.YMax <= r.Y || h.Y >= r.YMax) continue;
            for (int i = mFree.Count - 1; i >= 0; i--)
            {
                var (a, b) = mFree[i];
                float cut0 = h.X - kTitleMargin, cut1 = h.XMax + kTitleMargin;
                if (cut1 <= a || cut0 >= b) continue;
                mFree.RemoveAt(i);
                if (cut1 < b) mFree.Insert(i, (cut1, b));
                if (cut0 > a) mFree.Insert(i, (a, cut0));
            }
        }
        if (mFree.Count == 0) { mPlaced.Add(r); return; }
        var best = mFree[0];
        float centre = r.Center.X;
        foreach (var f in mFree)
        {
            bool fits = f.to - f.from >= r.Width, bestFits = best.to - best.from >= r.Width;
            // A stretch it fits in, nearest where it stood; else the widest.
            if (fits && !bestFits) best = f;
            else if (fits == bestFits && (fits ? Distance(f, centre) < Distance(best, centre) : f.to - f.from > best.to - best.from)) best = f;
        }
        float room = best.to - best.from;
        float scale = shrink ? Math.Clamp(room / r.Width, kMinTitleScale, 1f) : 1f;
        float width = r.Width * scale;
        // A label as wide as its stretch (to rounding) stands in its middle: the clamp's two ends could cross.
        float x = width >= room - 0.01f ? (best.from + best.to) * 0.5f : Math.Clamp(centre, best.from + width * 0.5f, best.to - width * 0.5f);
        if (scale < 1f) node.LocalScale = new Vector3(scale, scale, 1f);
        float parentScale = MathF.Max(1e-4f, MathF.Abs(node.Parent?.LossyScale.X ?? 1f));
        node.LocalPosition = node.LocalPosition with { X = (x - centre) * cam.UnitsPerPixel / parentScale };
        mPlaced.Add(Box());
    }

    static float Distance((float from, float to) f, float x) => x < f.from ? f.from - x : x > f.to ? x - f.to : 0f;
}
