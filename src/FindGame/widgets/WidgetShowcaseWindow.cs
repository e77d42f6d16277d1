/*
 * Builds one full-screen window in code when OnOpen runs, hanging every part under the window's
 * Node. OnOpen asks for the shared picture bundle first, because MakeMap and the link text look
 * pictures up in it, then keeps the scroll components that MakeList and MakeMap return. The
 * buttons lead to ShowAchievement, ShowPlayTime and ShowFade, which reach other windows and
 * helpers through the app's services. OnClose gives back what OnOpen took: the bundle and the
 * trail texture.
 */
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A test screen of the find game's widgets, opened only from the desktop's command line: a scroll list of case
/// files with a self-hiding scrollbar, a zoomable map whose markers keep their size, pressed buttons that shrink,
/// and buttons that show the achievement pop-up, the play-time notice and a fade mask with subtitles.
/// </summary>
public sealed class WidgetShowcaseWindow : SceneWindowBase
{
    public const string kName = "WidgetShowcaseWindow";
    public const int kRows = 20;
    public const float kMapZoom = 0.4f;
    static readonly string[] kMarkers = [SceneGlobalArt.kMoon, SceneGlobalArt.kGold, SceneGlobalArt.kTick, SceneGlobalArt.kExp];
    /// <summary>
    /// Paired by index with kMarkers, whose length drives the loop in MakeMap, so a marker added
    /// there needs a place here or the lookup throws.
    /// </summary>
    static readonly Vector2[] kMarkerPlaces = [new(-110, 250), new(100, 110), new(-70, -140), new(120, -290)];

    public override WindowKind kind => WindowKind.FullScreen;
    /// <summary>
    /// Null until OnOpen has built it; OnClose doesn't clear it, and the same goes for map.
    /// </summary>
    public ScrollViewBase? list { get; private set; }
    public MapScrollView? map { get; private set; }

    /// <summary>
    /// True only when the bundle load reported success, so that OnClose releases exactly what was
    /// taken.
    /// </summary>
    bool mHoldsArt;
    /// <summary>
    /// Made in MakeMap and owned by this window, which disposes it in OnClose.
    /// </summary>
    Texture? mTrailTexture;

    /// <summary>One dash and one gap of <paramref name="color"/>, for a line that repeats it.</summary>
    static Texture DashTexture(Color color)
    {
        // Four bytes per pixel, 8 × 2 pixels: 64 bytes.
        var px = new byte[8 * 2 * 4];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 8; x++)
            {
                // Columns 0 to 4 are the dash and 5 to 7 the transparent gap, so 5/8 of each
                // repeat is drawn.
                var c = x < 5 ? color : color.WithAlpha(0f);
                // Rows follow one another: x = 3, y = 1 gives (8 + 3) * 4 = 44.
                int i = (y * 8 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R8, c.G8, c.B8, c.A8);
            }
        return new Texture("trail-dash", 8, 2, px);
    }

    public override void OnOpen(object?[] parameters)
    {
        // The markers are the scenes' shared pictures: the screen keeps their bundle open while it shows.
        mHoldsArt = app.services.Get<ResourceManager>().AssetBundleLoadHelper.LoadAssetBundle(SceneGlobalArt.kGroup) == true;
        CodeWindows.Fill(Node, "Background", FindPalette.Night);
        CodeWindows.Label(Node, "Title", T(WidgetTexts.kShowcaseTitle), 72, FindPalette.Moon, new Vector2(0, 830), new Vector2(900, 110));
        list = MakeList(new Vector2(-270, 220));
        map = MakeMap(new Vector2(270, 220));
        CodeWindows.Label(Node, "ListTitle", T(WidgetTexts.kListTitle), 40, FindPalette.Accent, new Vector2(-270, 720), new Vector2(480, 60));
        CodeWindows.Label(Node, "MapTitle", T(WidgetTexts.kMapTitle), 40, FindPalette.Accent, new Vector2(270, 720), new Vector2(480, 60));
        // ShowAchievement returns a window, so a lambda drops the result to fit the callback;
        // ShowPlayTime returns nothing and is passed directly.
        CodeWindows.ButtonOf(Node, "BtnAchievement", T(WidgetTexts.kAchievement), new Vector2(-330, -420), new Vector2(300, 100), FindPalette.Gold, () => ShowAchievement());
        CodeWindows.ButtonOf(Node, "BtnPlayTime", T(WidgetTexts.kPlayTime), new Vector2(0, -420), new Vector2(300, 100), FindPalette.Accent, ShowPlayTime);
        CodeWindows.ButtonOf(Node, "BtnFade", T(WidgetTexts.kFade), new Vector2(330, -420), new Vector2(300, 100), FindPalette.Moon, () => ShowFade());
        MakeLinkText(new Vector2(0, -620));
    }

    /// <summary>A text with a link and a picture; a tap on the link names it under the text.</summary>
    void MakeLinkText(Vector2 at)
    {
        var node = Node.CreateUI("LinkText", Node);
        node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(960, 120), at);
        var link = node.AddComponent<UILinkText>();
        link.FontSize = 36;
        link.Color = FindPalette.Moon;
        // Set before the text, so the picture lookup is in place by the time the text names a
        // picture.
        link.funLoadSprite = name => SceneGlobalArt.Get(app, name);
        link.text = T(WidgetTexts.kLinkText);
        var status = CodeWindows.Label(Node, "LinkStatus", "", 32, FindPalette.Accent, at + new Vector2(0, -120), new Vector2(960, 60));
        link.onHrefClick += name => status.Value = T(WidgetTexts.kLinkTapped, name);
    }

    public override void OnClose()
    {
        if (mHoldsArt) app.services.Get<ResourceManager>().AssetBundleLoadHelper.ReleaseAssetBundle(SceneGlobalArt.kGroup);
        // Cleared so that a second close can't release the bundle twice.
        mHoldsArt = false;
        mTrailTexture?.Dispose();
        mTrailTexture = null;
    }

    /// <summary>
    /// The scrollbar is a sibling of the viewport, not its child, so the viewport's mask clips the
    /// rows but not the bar.
    /// </summary>
    ScrollViewBase MakeList(Vector2 at)
    {
        var view = Node.CreateUI("List", Node);
        view.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(480, 900), at);
        view.AddComponent<Image>().Color = FindPalette.Panel;
        var viewport = Node.CreateUI("Viewport", view);
        viewport.RectTransform!.Stretch();
        viewport.AddComponent<RectMask>();
        var content = Node.CreateUI("Content", viewport).RectTransform!;
        // 20 rows give 20 * 110 + 10 = 2210 units of height against a 900-unit view, so the list
        // has something to scroll.
        content.Place(new Vector2(0.5f, 1f), new Vector2(480, kRows * 110 + 10), Vector2.Zero, new Vector2(0.5f, 1f));
        for (int i = 0; i < kRows; i++)
        {
            // Row centres run from -65 to -65 - 19 * 110 = -2155; with a height of 96 the last row
            // ends at -2203, just inside the content.
            var row = CodeWindows.ButtonOf(content.Node, "Row_" + (i + 1), T(WidgetTexts.kCaseFile, i + 1), new Vector2(0, -65 - i * 110), new Vector2(420, 96),
                i % 2 == 0 ? FindPalette.IconPlate : FindPalette.MoonDim, () => { });
            // Both anchors move to the content's top centre, so the negative offsets above count
            // down from its top edge.
            row.Node.RectTransform!.AnchorMin = row.Node.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
            row.GetComponentInChildren<Text>()!.Color = FindPalette.Moon;
        }
        var bar = Node.CreateUI("Scrollbar", view);
        bar.RectTransform!.Place(new Vector2(1f, 0.5f), new Vector2(16, 900), Vector2.Zero, new Vector2(1f, 0.5f));
        bar.AddComponent<Image>().Color = FindPalette.HudBar;
        var handle = Node.CreateUI("Handle", bar);
        handle.AddComponent<Image>().Color = FindPalette.Accent;
        var scrollbar = bar.AddComponent<ScrollBar>();
        scrollbar.handleRect = handle.RectTransform;
        var scroll = view.AddComponent<ScrollViewBase>();
        scroll.content = content;
        scroll.viewport = viewport.RectTransform;
        scroll.horizontal = false;
        // Equal to the distance between two row centres; change them together.
        scroll.scrollSensitivity = 110f;
        scroll.verticalScrollbar = scrollbar;
        scroll.verticalScrollbarVisibility = ScrollViewBase.ScrollbarVisibility.AutoHideAndExpandViewport;
        // With the bar showing, 480 - 16 - 4 = 460 units remain, still wider than the 420-unit
        // rows.
        scroll.verticalScrollbarSpacing = 4f;
        return scroll;
    }

    MapScrollView MakeMap(Vector2 at)
    {
        var view = Node.CreateUI("Map", Node);
        view.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(480, 900), at);
        view.AddComponent<Image>().Color = FindPalette.Curtain;
        view.AddComponent<RectMask>();
        var content = Node.CreateUI("Content", view).RectTransform!;
        // Exactly the tile grid: 6 * 160 by 8 * 175. Tiles are 4 units smaller than their cells,
        // which leaves the gaps.
        content.SizeDelta = new Vector2(960, 1400);
        const int cols = 6, rows = 8;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                var tile = Node.CreateUI($"Tile_{x}_{y}", content.Node);
                tile.RectTransform!.SizeDelta = new Vector2(156, 171);
                // Centres the grid on the content: x runs from -2.5 * 160 = -400 to 400. The float
                // division matters, as 5 / 2 in integers would shift the columns by half a cell.
                tile.RectTransform.AnchoredPosition = new Vector2((x - (cols - 1) / 2f) * 160, (y - (rows - 1) / 2f) * 175);
                var image = tile.AddComponent<Image>();
                image.Color = (x + y) % 2 == 0 ? FindPalette.IconPlate : FindPalette.Panel;
            }
        // A dashed trail from the moon to the coin, its dashes running along it; drawn under the markers.
        var trail = Node.CreateUI("Trail", content.Node);
        trail.RectTransform!.AnchoredPosition = kMarkerPlaces[0];
        var line = trail.AddComponent<TextureLine>();
        mTrailTexture = DashTexture(FindPalette.Gold);
        line.Material = new Material("trail", TextureLine.MainTex);
        line.Material.SetTexture(TextureLine.MainTex, mTrailTexture);
        line.Tile = 6f;
        line.Width = 6f;
        line.TextureOffsetSpeed = -1f;
        for (int i = 0; i < kMarkers.Length; i++)
        {
            var marker = SceneGlobalArt.Picture(content.Node, "Marker_" + (i + 1), SceneGlobalArt.Get(app, kMarkers[i]), new Vector2(72, 72), FindPalette.Gold);
            marker.Node.RectTransform!.AnchoredPosition = kMarkerPlaces[i];
            // Tiles and trail lack this component and scale with the content; without it a 72-unit
            // marker would shrink to 36 at half scale.
            marker.Node.AddComponent<UnscaleMapScrollview>();
            // Index 1 is the coin. The trail starts at place 0, so reordering the marker arrays
            // also moves its ends.
            if (i == 1) line.Target = marker.Node;
        }
        var scroll = view.AddComponent<MapScrollView>();
        scroll.content = content;
        scroll.MaxScaleRatio = 2f;
        scroll.MinScaleRatio = 0.5f;
        // Comes after the content is assigned, since that is what it scales.
        scroll.ScaleContent(kMapZoom, Vector2.Zero);
        return scroll;
    }

    /// <summary>
    /// Reuses a pop-up that is already open, so repeated presses add to one window. Null when there
    /// is no window manager or the window can't be opened.
    /// </summary>
    public AchievementShowWindow? ShowAchievement()
    {
        var windows = app.services.Get<WindowManager>();
        if (windows?.FindWindow<AchievementShowWindow>() is not { } popup)
            popup = windows?.OpenWindow(AchievementShowWindow.kName, AchievementShowWindow.kGroup, true, (Action)(() => { })) as AchievementShowWindow;
        popup?.AddAchievement(new AchievementFollow.Achievement { TemplateId = 1, TitleId = WidgetTexts.kFirstFind, Icon = SceneGlobalArt.kMoon });
        return popup;
    }

    void ShowPlayTime() => app.services.Get<AuthShenHeHelper>().ShowRemainPlayTime(45, true, false);

    /// <summary>A dark mask over every window, with two subtitle lines over it.</summary>
    public FadeMaskUI? ShowFade()
    {
        if (app.services.Get<WindowManager>() is not { } windows) return null;
        // The mask lasts 0.4 + 4.5 + 0.4 = 5.3 in total, which the subtitle times below must fit.
        var fade = new FadeMaskUI.Fade { FadeIn = 0.4f, FadeKeep = 4.5f, FadeOut = 0.4f, FadeColor = FindPalette.Curtain };
        var mask = UIUtility.FadeMaskUIOnTop(windows, fade, null, null);
        if (mask == null) return null;
        // A child of the mask, so the subtitles draw over it and go away with it.
        var player = Node.CreateUI("Subtitles", mask.Node);
        player.RectTransform!.Stretch();
        var subtitles = player.AddComponent<PlaySubtitles>();
        subtitles.CenterPos = Unit(player, "CenterText", new Vector2(0, 0));
        subtitles.BottomPos = Unit(player, "BottomText", new Vector2(0, -700));
        var sequence = player.AddComponent<Subtitles>();
        sequence.ShowTime = 1.8f;
        // The lines run from 0.5 to 2.3 and from 2.5 to 4.3, so they don't overlap and end before
        // the fade-out begins at 4.9.
        sequence.Trace = [new Subtitles.Line(WidgetTexts.kSubtitleMoon, 0.5f, Subtitles.Position.Center), new Subtitles.Line(WidgetTexts.kSubtitleAttic, 2.5f, Subtitles.Position.Bottom)];
        // Played last, once both text positions and the sequence are filled in.
        subtitles.Play(sequence);
        return mask;
    }

    static PlaySubtitles.SubtitlesUnit Unit(Node parent, string name, Vector2 at) => PlaySubtitles.Unit(parent, name, at, 48, new Vector2(960, 160));
}
