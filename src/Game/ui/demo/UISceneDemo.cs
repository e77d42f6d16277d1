/*
 * Shows scene and window components with sample data and no game behind them. Show sets up what
 * they lean on (texts, reward names, a camera and a few coloured sprites in the world), then
 * registers Build as the template and opens the window. DemoSceneWindow attaches the components in
 * OnCreate by node path, so names in Build and paths there must match, and OnPreOpen starts the
 * bar. The two pictures arrive later: DemoBackdrop and DemoCapture poll in their own Update until
 * a texture is ready and then put it into their panel.
 */
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Engine.World;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A look at the scene components on a running engine: tabs over a speech panel and a reward row, a frozen and
/// blurred copy of the frame, a window element captured off screen, a value bar and a bouncing notice.
/// </summary>
public static class UISceneDemo
{
    public static readonly UIResource DemoScene = new UIResource("UISceneDemo" + UIResource.TemplateExtension, UILayer.AboveStatus, "ui_demo").SupportNavBack();

    /// <summary>
    /// Shared by the sprites in the world and the small Scenery panel in the window, so the blurred
    /// backdrop can be compared with a sharp picture in the same colours.
    /// </summary>
    static readonly Color kSky = UIPalette.Demo.Sky, kGrass = UIPalette.Demo.Grass, kSun = UIPalette.Demo.Sun;

    /// <summary>Opens the demo on <paramref name="engine"/>, creating the window manager when the game has not.</summary>
    public static void Show(EngineLoop engine)
    {
        // Labels here are plain English and not "#" keys, so an instance is enough and no texts
        // are added.
        if (I18N.instance == null) _ = new I18N();
        // Goes before the window opens, because OnCreate already fills the reward list.
        GameHallManager.OverDefault<IRewardTexts>(engine.Services, () => new DemoRewardTexts());
        var mgr = UIManager.HasInstance ? UIManager.Instance : UIManager.Create(engine);
        // DemoBackdrop does nothing while there is no main camera, so one is made when the engine
        // has none. An existing camera is left as it is.
        if (engine.MainCamera == null)
            engine.MainCamera = engine.CreateNode("DemoCamera").AddComponent<Camera>();
        Scenery(engine);
        UITemplateRegistry.Register(DemoScene, Build);
        mgr.OpenWindow(DemoScene);
    }

    /// <summary>A little world for the camera to render behind the window: sky, grass and sun, which the blur freezes.</summary>
    static void Scenery(EngineLoop engine)
    {
        var root = engine.CreateNode("DemoScenery");
        // Draws a flat rectangle: a texture of one opaque pixel, stretched to the given size by
        // the renderer. The colour's own alpha is replaced by 255.
        void Patch(string name, Color color, Vector2 size, Vector2 at, int order)
        {
            var tex = new Texture(name, 1, 1, [color.R8, color.G8, color.B8, 255]);
            var node = new Node(name, root) { Position = new Vector3(at, 0f) };
            var r = node.AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite(name, tex);
            r.Size = size;
            r.SortingOrder = order;
        }
        // Sky covers y from -5 to 7 and has the lowest order, so it lies behind the rest. Grass
        // (-5 to -1) and sun (2.5 to 3.9) can share order 1 because they do not overlap.
        Patch("Sky", kSky, new Vector2(40, 12), new Vector2(0, 1), 0);
        Patch("Grass", kGrass, new Vector2(40, 4), new Vector2(0, -3), 1);
        Patch("Sun", kSun, new Vector2(1.4f, 1.4f), new Vector2(1.5f, 3.2f), 1);
    }

    static UILayout Caption(string name, string text, float y) =>
        Ui(name).Band(30, 1, y: y, inset: 24).Label(text, 22, TextAlignment.MiddleLeft, UIPalette.Header);

    /// <summary>
    /// "Selected" comes before "Text" among the children, so the highlight is drawn under the
    /// caption, and it takes no input, which leaves clicks to the tab's own panel. With x at -105
    /// and 105, two tabs of 200 leave a gap of 10 and fit in the 420-wide row.
    /// </summary>
    static UILayout Tab(string name, string caption, float x) =>
        Ui(name).Box(200, 50, 0.5f, 0.5f, x, 0).Panel(UIPalette.Neutral.WithAlpha(0.35f)).Children(
            Ui("Selected").Fill().Panel(UIPalette.Neutral, catchInput: false).Hidden(),
            Ui("Text").Fill().Label(caption, 24, color: UIPalette.OnButton));

    /// <summary>
    /// Backdrop and Captured start as faint empty panels on the left, each beside its model on the
    /// right: the sharp scenery and the live card. The reward page starts hidden, so both pages can
    /// share the same area.
    /// </summary>
    static Node Build() =>
        Ui("UISceneDemo").Fill().With<DemoSceneWindow>().Children(
            Ui("Content").Fill().Panel(UIPalette.Demo.Content).Children(
                UIWindowFrame.TitleBand("Scene components", height: 70, size: 34),
                Ui("Tabs").Box(420, 50, 0.5f, 1, 0, -125).Children(
                    Tab("Story", "Story", -105), Tab("Rewards", "Rewards", 105)),
                Ui("Pages").Box(540, 170, 0.5f, 1, 0, -245).Panel(UIPalette.Paper, catchInput: false).Children(
                    Ui("StoryPage").Fill().Children(
                        Ui("Portrait").Box(110, 110, 0, 0.5f, 70, 0).Panel(kSun, catchInput: false),
                        Ui("Name").Box(380, 40, 0, 1, 330, -30).Label(string.Empty, 28, TextAlignment.MiddleLeft, UIPalette.Header),
                        Ui("Line").Box(380, 100, 0, 1, 330, -105).Label(string.Empty, 24, TextAlignment.UpperLeft)),
                    Ui("RewardPage").Fill().Hidden()),
                Caption("BlurCaption", "The world behind, blurred and frozen once", -350),
                Ui("Backdrop").Box(260, 190, 0.5f, 1, -135, -465).Panel(UIPalette.Ink.WithAlpha(0.2f), catchInput: false),
                Ui("Scenery").Box(260, 190, 0.5f, 1, 135, -465).Panel(kSky, catchInput: false).Children(
                    Ui("Grass").Box(260, 70, 0.5f, 0, 0, 35).Panel(kGrass, catchInput: false),
                    Ui("Sun").Box(60, 60, 1, 1, -45, -45).Panel(kSun, catchInput: false)),
                Caption("CaptureCaption", "A card painted off screen at 256 x 128", -585),
                Ui("Captured").Box(256, 128, 0.5f, 1, -135, -670).Panel(UIPalette.Ink.WithAlpha(0.2f), catchInput: false),
                Ui("Card").Box(256, 128, 0.5f, 1, 135, -670).Panel(UIPalette.Confirm, catchInput: false).Children(
                    Ui("Stripe").Box(256, 36, 0.5f, 0, 0, 18).Panel(UIPalette.Header, catchInput: false),
                    Ui("Gem").Box(50, 50, 0, 1, 45, -45).Panel(kSun, catchInput: false)),
                Caption("BarCaption", "Orders handed in", -765),
                Ui("Progress").Box(520, 34, 0.5f, 1, 0, -805).Panel(UIPalette.Ink.WithAlpha(0.25f), catchInput: false).Children(
                    Ui("Bar").Fill().Children(
                        Ui("Mask").Fill().Children(
                            Ui("Fill").Box(0, 34, 0, 0.5f).Panel(UIPalette.Confirm, catchInput: false))),
                    Ui("Text").Fill().Label(string.Empty, 22, color: UIPalette.OnButton)),
                Caption("NoticeCaption", "A notice that bounces in step with every other", -865),
                Ui("Notice").Box(70, 70, 0.5f, 1, 0, -930).Mark(UIMarks.kAlert)));

    /// <summary>Wires the demo's components when it opens.</summary>
    sealed class DemoSceneWindow : UIBase
    {
        MBProgressBar mBar = null!;

        protected override void OnCreate()
        {
            // One group for both tabs, so that the toggles can act as alternatives; each toggle is
            // tied to its highlight and its page by Tab.
            var group = Node.Find("Content/Tabs")!.AddComponent<UISimpleToggleGroup>();
            Tab(group, "Content/Tabs/Story", "Content/Pages/StoryPage");
            Tab(group, "Content/Tabs/Rewards", "Content/Pages/RewardPage");

            var story = Node.Find("Content/Pages/StoryPage")!;
            var dialog = story.AddComponent<MBStoryDialog>();
            // The dialog gets its two labels before Show, which needs somewhere to write the name
            // and the line.
            dialog.textName = story.FindComponent<Text>("Name");
            dialog.textContent = story.FindComponent<Text>("Line");
            dialog.Show("Mira", "The fountain runs again! Bring two loaves and I will open the bakery.", null);

            var rewards = Node.Find("Content/Pages/RewardPage")!;
            var list = rewards.AddComponent<UIRewardList>();
            list.content = rewards.RectTransform;
            var layout = rewards.AddComponent<GridLayoutGroup>();
            // The cell has the size of the reward template, 160 x 140. Three cells and two gaps of
            // 14 take 508 of the page's 540, so the row fits without wrapping.
            layout.CellSize = new Vector2(160, 140) * kUnit;
            layout.Spacing = new Vector2(14, 0) * kUnit;
            layout.Constraint = GridConstraint.FixedRowCount;
            layout.ConstraintCount = 1;
            layout.ChildAlignment = TextAlignment.MiddleCenter;
            // Template and layout have to be in place before the refresh, which makes the previews
            // from them.
            list.pfPreview = RewardTemplate();
            list.RefreshWithRewardValues([new RewardValue(1, 500), new RewardValue(2, 25), new RewardValue(3, 10)]);

            Node.Find("Content/Backdrop")!.AddComponent<DemoBackdrop>();
            // The card is assigned only after the component has been added, which is why
            // DemoCapture tolerates a null card.
            Node.Find("Content/Captured")!.AddComponent<DemoCapture>().card = Node.Find("Content/Card");

            var bar = Node.Find("Content/Progress")!;
            // The fill sits at the left edge with zero width; a pivot at x = 0 makes it widen to
            // the right and not to both sides.
            bar.Find("Bar/Mask/Fill")!.RectTransform!.Pivot = new Vector2(0, 0.5f);
            mBar = bar.AddComponent<MBProgressBar>();
            // Sets the scale for OnPreOpen: progress 7 of 10 is 70 per cent.
            mBar.SetMaxProgress(10);

            var notice = Node.Find("Content/Notice")!;
            // The trigger is added before the icon, so it is already on the node when the icon
            // starts.
            notice.AddComponent<AlwaysNotice>();
            var icon = notice.AddComponent<MBNoticeIcon>();
            icon.bounceSeconds = 0.8f;
            // The single argument fills all three axes, so the notice grows evenly: its 70 x 70
            // box reaches 87.5 at 1.25.
            icon.bounceTo = new Vector3(1.25f);
            icon.bounceEase = Solvane.Engine.Tweening.Ease.InOutSine;
        }

        /// <summary>
        /// Both roots are set before the group, so the toggle is complete by the time it joins.
        /// </summary>
        void Tab(UISimpleToggleGroup group, string tabPath, string pagePath)
        {
            var node = Node.Find(tabPath)!;
            var toggle = node.AddComponent<UISimpleToggle>();
            toggle.m_SelectedRoot = node.Find("Selected");
            toggle.m_ContentRoot = Node.Find(pagePath);
            toggle.group = group;
        }

        /// <summary>
        /// Builds a node without a parent, used as the pattern for previews and not shown itself.
        /// The labels are looked up here once and stored on the preview component, so their names
        /// matter only inside this method.
        /// </summary>
        static Node RewardTemplate()
        {
            var item = (Node)Ui("Reward").Box(160, 140).Panel(UIPalette.Demo.Reward, catchInput: false).Children(
                Ui("Icon").Box(56, 56, 0.5f, 1, 0, -38).Panel(kSun, catchInput: false),
                Ui("Count").Box(150, 34, 0.5f, 0, 0, 46).Label(string.Empty, 26, color: UIPalette.Header),
                Ui("Name").Box(150, 28, 0.5f, 0, 0, 18).Label(string.Empty, 20));
            var preview = item.AddComponent<UIRewardPreview>();
            preview.lbCount = item.FindComponent<Text>("Count");
            preview.lbNameWithoutCount = item.FindComponent<Text>("Name");
            return item;
        }

        protected override void OnPreOpen(object?[] items)
        {
            // Going back to 0 first lets the bar run up to 7 on each opening; otherwise a reopened
            // window would start where the last run ended.
            mBar.SetProgress(0);
            mBar.ProgressTo(7, 0.5f);
        }
    }

    /// <summary>Freezes a blurred copy of the frame once the window has drawn, and shows it.</summary>
    sealed class DemoBackdrop : Component
    {
        MBEffectGaussianBlur? mBlur;
        /// <summary>
        /// Counts updates that had a main camera, up to the one that switches the blur on.
        /// </summary>
        int mFrames;

        protected override void Update()
        {
            if (Engine.MainCamera is not { } cam) return;
            // Waits for the third counted update, so that the window has had time to draw. Once
            // mBlur is set the left side of the test is false, so the counter stops and the effect
            // is not requested again.
            if (mBlur == null && ++mFrames == 3) mBlur = MBEffectGaussianBlur.SetEnable(cam, true, staticBlur: true);
            // The panel may carry the window art's own picture: the frozen frame replaces it once.
            if (mBlur?.blurRT is { } frozen && GetComponent<Image>() is { } image && image.Sprite?.Texture != frozen)
            {
                // The texture comparison in the condition lets this run once per texture and not
                // in every frame.
                image.Sprite = new Sprite("Backdrop", frozen);
                // An image's colour multiplies its picture; the panel's 20 per cent ink tint would
                // leave the frame dark and almost transparent.
                image.Color = Color.White;
            }
        }
    }

    /// <summary>Captures <see cref="card"/> off screen once and shows the picture.</summary>
    sealed class DemoCapture : Component
    {
        public Node? card;
        /// <summary>
        /// Null until the first update with a card. Keeping the task means one capture is started
        /// and later updates only look at its result.
        /// </summary>
        SimpleResultedAsyncTask<Texture>? mTask;

        protected override void Update()
        {
            if (card == null) return;
            // 256 x 128 is also the card's box in Build; change both together or the picture will
            // no longer match the card's proportions. If the capture does not succeed, the panel
            // simply keeps its tint.
            mTask ??= CaptureToolWrapper.Instance.CaptureFixedSizeUI(256, 128, card);
            if (mTask.isSuccess && mTask.result is { } tex && GetComponent<Image>() is { } image && image.Sprite?.Texture != tex)
            {
                image.Sprite = new Sprite("Captured", tex);
                image.Color = Color.White;
            }
        }
    }

    /// <summary>
    /// Keeps the notice showing whatever the state of the game, so the bounce can be watched at any
    /// time.
    /// </summary>
    sealed class AlwaysNotice : MBNoticeIconTrigger
    {
        public override bool ShouldNotice() => true;
    }

    /// <summary>The demo's rewards: coins, gems and energy, without a game behind them.</summary>
    sealed class DemoRewardTexts : IRewardTexts
    {
        /// <summary>
        /// Any id other than 1 and 2 is named Energy, which covers the third reward the window
        /// lists.
        /// </summary>
        static string Name(int id) => id switch { 1 => "Coins", 2 => "Gems", _ => "Energy" };
        public AssetConfig? GetRewardIcon(int id, int count) => null;
        /// <summary>
        /// For id 1 and count 500 this gives "Coins x500", while the detail reads "500 Coins" and
        /// the count alone "x500".
        /// </summary>
        public string? GetRewardString(int id, int count) => $"{Name(id)} x{count}";
        public string? GetRewardName(int id) => Name(id);
        public string? GetRewardDetail(int id, int count) => $"{count} {Name(id)}";
        public string? GetRewardCountString(int id, int count) => $"x{count}";
    }
}
