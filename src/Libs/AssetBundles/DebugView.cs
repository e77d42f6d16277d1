/*
 * Draws a development window on the engine's canvas, from which one bundle table can be inspected
 * and its bundles and scenes loaded or unloaded. Init stores the table and the window's rectangle;
 * the first Update after it builds the UI nodes, and each Update then places the window, refreshes
 * the counts and redraws the current tab. Button handlers set a selection field or call the
 * manager, directly or through a coroutine, so their effect appears when a later Update reads the
 * table again. Texts are rewritten every frame, while lists and button columns are rebuilt only
 * when a remembered key string changes.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Color = Solvane.Engine.Color;
using Manager = QuorvelGame.AssetBundleManager.Runtime.AssetBundleManager;

namespace QuorvelGame.AssetBundleManager.Runtime.Diagnostics
{
    /// <summary>
    /// The bundle library's development view of one bundle table: a window over the game ("AB Debug View", 80 % of
    /// the screen, centred, dragged anywhere by its body) with the table's counts, a tab of the bundles (load one,
    /// copy one, or load and unload a scene bundle's scene; its reference count and dependencies) and a tab of the
    /// cached requests, and two rows of buttons for the sample scenes "tanksexample" and "testscene". Bound to a
    /// table by <see cref="Init"/> and redrawn every frame from then on. Nothing in the library adds it: a
    /// development build adds it with <c>AddComponent</c>.
    /// </summary>
    public sealed class AssetBundleManagerDebugView : Component
    {
        public const string WindowTitle = "AB Debug View";
        /// <summary>The window's number among the development windows.</summary>
        public const int WindowId = 100;
        /// <summary>
        /// A bundle whose name starts with this prefix gets scene buttons in the detail column
        /// instead of the two load buttons.
        /// </summary>
        const string kScenePrefix = "abscene/";
        /// <summary>
        /// Sizes in canvas units, not screen pixels: they go into the layout without being divided
        /// by Scale.
        /// </summary>
        const float kRow = 36f, kSceneRow = 44f, kGap = 4f, kTitle = 32f, kInfoLine = 18f;

        public static readonly string[] names = ["ABInfo", "ABRequestInfo"];

        LazyLogger mLogger = new("AssetBundleManager");
        readonly StringBuilder mBaseInfoSb = new();
        bool mInitialize;
        ABConfigHandle? mAbConfigHandle;
        /// <summary>The window's place in screen pixels from the top left: 80 % of the screen, centred, then where it was dragged.</summary>
        public (float x, float y, float width, float height) mWindPos;
        /// <summary>
        /// Selections are kept as names and looked up again each frame, so a name the table no
        /// longer returns an entry for shows the prompt text instead of stale details.
        /// </summary>
        public string? mCurSelectedAbItem;
        public string? mCurSelectedAbRequest;
        /// <summary>
        /// Index into names: 0 shows the bundles, any other value the requests.
        /// </summary>
        public int selectedAbViewIdx;

        Node? mWindow;
        /// <summary>
        /// These nodes and texts are null until BuildWindow has run; the drawing methods
        /// dereference them and so depend on Update building the window first.
        /// </summary>
        Text? mInfo, mDetail;
        Node? mList, mColumn, mColumnButtons;
        /// <summary>
        /// Keys of what the list and the button column show now. Both start empty, which matches no
        /// key that ShowTab or SetButtons is given, so the first draw always builds.
        /// </summary>
        string mListShown = "", mColumnShown = "";

        /// <summary>The window while it is drawn (tests, tools).</summary>
        public Node? Window => mWindow;

        /// <summary>The info lines, top to bottom.</summary>
        public string InfoText => mBaseInfoSb.ToString();

        /// <summary>The text of the current tab's right column.</summary>
        public string DetailText => mDetail?.Value ?? "";

        /// <summary>Binds the window to <paramref name="handle"/> on the first call only.</summary>
        public void Init(ABConfigHandle handle)
        {
            // A second call is ignored even with another handle, so the table and a dragged
            // position stay as they are.
            if (mInitialize) return;
            mInitialize = true;
            mAbConfigHandle = handle;
            // The node must already belong to an engine here, because the screen size is read at
            // once. A 1920 by 1080 screen gives a window of 1536 by 864 at (192, 108).
            var screen = Node.Engine!.Screen;
            float w = 0.8f * screen.Width, h = 0.8f * screen.Height;
            mWindPos = ((screen.Width - w) / 2, (screen.Height - h) / 2, w, h);
        }

        protected override void Update()
        {
            // Until Init has run there is neither a table nor a rectangle, so nothing is built.
            if (!mInitialize) return;
            mWindow ??= BuildWindow();
            Place();
            GatherInfo();
            // GatherInfo has to come first, since InfoText reads the builder it fills.
            mInfo!.Value = InfoText;
            ShowTab();
        }

        protected override void OnDestroy()
        {
            // The window hangs under the canvas node, not under this component's node, so it has
            // to be destroyed explicitly.
            mWindow?.Destroy();
            mWindow = null;
        }

        /// <summary>Moves the window by a drag of <paramref name="screenDelta"/> pixels (y up, as the pointer reports it).</summary>
        public void Drag(Vector2 screenDelta) => mWindPos = (mWindPos.x + screenDelta.X, mWindPos.y - screenDelta.Y, mWindPos.width, mWindPos.height);

        void GatherInfo()
        {
            // One builder is reused for every frame; clearing it first keeps the counts from
            // piling up.
            var sb = mBaseInfoSb.Clear();
            sb.AppendLine("Resource mode : the engine's asset bundles");
            var t = mAbConfigHandle;
            if (t == null) return;
            // Together with the mode line these make five lines, the number the info box is sized
            // for. The last is appended without a line break, so no empty sixth line follows.
            sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "Total ab count : {0}", t.ABItemList.Count))
                .AppendLine(string.Format(CultureInfo.InvariantCulture, "Total ab request count : {0}", t.Cache.Count))
                .AppendLine(string.Format(CultureInfo.InvariantCulture, "Current loading ab count : {0}", t.loadingCount))
                .Append(string.Format(CultureInfo.InvariantCulture, "Current loaded request count : {0}", t.Cache.Values.Count(r => r.IsDone)));
        }

        /// <summary>
        /// Canvas units are screen pixels divided by this factor. A factor of zero or less counts
        /// as 1, which keeps the divisions valid.
        /// </summary>
        float Scale => Node.Engine!.Canvas.ScaleFactor > 0 ? Node.Engine!.Canvas.ScaleFactor : 1f;

        void Place()
        {
            var rt = mWindow!.RectTransform!;
            // Converts the pixel rectangle to canvas units and flips y, because mWindPos counts
            // down from the top while the anchored position counts up. With a scale of 2, a window
            // at (192, 108) sized 1536 by 864 is placed at (96, -54) sized 768 by 432.
            rt.Place(new Vector2(0, 1), new Vector2(mWindPos.width, mWindPos.height) / Scale, new Vector2(mWindPos.x, -mWindPos.y) / Scale, new Vector2(0, 1));
        }

        /// <summary>
        /// Creates a child placed by its top left corner, with x to the right and y downwards from
        /// the parent's top left; y is negated on the way into the rectangle.
        /// </summary>
        static Node Box(string name, Node parent, float x, float y, float width, float height)
        {
            var n = Node.CreateUI(name, parent);
            n.EnsureRectTransform().Place(new Vector2(0, 1), new Vector2(width, height), new Vector2(x, -y), new Vector2(0, 1));
            return n;
        }

        static Text Label(Node n, string text, float size, TextAlignment alignment = TextAlignment.UpperLeft)
        {
            var t = n.AddComponent<Text>();
            t.Value = text;
            t.FontSize = size;
            t.Alignment = alignment;
            return t;
        }

        /// <summary>
        /// The label also names the button's node. Width can stay 0 because the buttons made here
        /// all go under a parent with a layout group.
        /// </summary>
        static Button AddButton(Node parent, string label, Action click, float width = 0, float height = kRow, float fontSize = 15)
        {
            var n = Node.CreateUI(label, parent);
            var rt = n.EnsureRectTransform();
            rt.SizeDelta = new Vector2(width, height);
            n.AddComponent<Image>().Color = new Color(0.22f, 0.26f, 0.34f, 1f);
            var b = n.AddComponent<Button>();
            b.Clicked += click;
            var text = Node.CreateUI("Text", n);
            text.EnsureRectTransform().Stretch(4, 0, 4, 0);
            Label(text, label, fontSize, TextAlignment.MiddleCenter);
            return b;
        }

        /// <summary>
        /// Returns the node that callers add children to: the box itself, or for a scrolling column
        /// the Content node inside it. The box of a scrolling column is therefore reached through
        /// Parent, as ShowTab does.
        /// </summary>
        static Node Column(string name, Node parent, float x, float y, float width, float height, bool scrolls)
        {
            var box = Box(name, parent, x, y, width, height);
            box.AddComponent<Image>().Color = new Color(0.12f, 0.13f, 0.17f, 1f);
            if (!scrolls) return box;
            box.AddComponent<RectMask>();
            var content = Node.CreateUI("Content", box);
            var rt = content.EnsureRectTransform();
            // Anchored along the parent's top edge with the pivot at the top, the content spans
            // the box's width and grows downwards as the layout fits its height to the buttons.
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            var layout = content.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = kGap;
            layout.FitContentHeight = true;
            var scroll = box.AddComponent<ScrollRect>();
            scroll.Viewport = box.RectTransform;
            scroll.Content = rt;
            scroll.Horizontal = false;
            return content;
        }

        Node BuildWindow()
        {
            var engine = Node.Engine!;
            var window = Node.CreateUI(WindowTitle, engine.Canvas.Node);
            window.SetAsLastSibling();
            window.AddComponent<Image>().Color = new Color(0.08f, 0.09f, 0.12f, 0.92f);
            // Lets a drag on the window's body reach this view, since the pointer event arrives at
            // the window's node and not at this component's.
            window.AddComponent<WindowDrag>().view = this;
            // The outer parts are sized from the window's width w, the two tab columns from the
            // whole screen. On a screen 1920 units wide the columns take 960 + 4 + 384 = 1348,
            // inside the 1512 that the padded window leaves.
            float w = mWindPos.width / Scale, screenW = engine.Screen.Width / Scale, screenH = engine.Screen.Height / Scale;
            Label(Box("Title", window, 0, 4, w, kTitle - 8), WindowTitle, 22, TextAlignment.MiddleCenter);

            // y runs down the window as each part is added: info at 32, tabs at 134, the tab body
            // at 174. Each step adds the part's height plus a gap, so a part put in between must
            // advance y too.
            float y = kTitle, pad = 12;
            var info = Box("Info", window, pad, y, w - 2 * pad, 5 * kInfoLine + 8);
            info.AddComponent<Image>().Color = new Color(0.12f, 0.13f, 0.17f, 1f);
            var infoText = Node.CreateUI("Text", info);
            infoText.EnsureRectTransform().Stretch(6, 4, 6, 4);
            mInfo = Label(infoText, "", 14);
            y += 5 * kInfoLine + 8 + kGap;

            var tabs = Box("Tabs", window, pad, y, w - 2 * pad, kRow);
            var grid = tabs.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2((w - 2 * pad - kGap) / 2, kRow);
            grid.Spacing = new Vector2(kGap, 0);
            for (int i = 0; i < names.Length; i++)
            {
                // A copy per pass is needed: the handlers would otherwise share the loop variable
                // and all see its final value.
                int tab = i;
                AddButton(tabs, names[i], () => selectedAbViewIdx = tab);
            }
            y += kRow + kGap;

            // On a screen 1080 units high the body is 432, so the scene rows start at 610 and end
            // at 702, within the window's 864.
            float tabHeight = 0.4f * screenH;
            var body = Box("Tab", window, pad, y, w - 2 * pad, tabHeight);
            mList = Column("List", body, 0, 0, screenW / 2, tabHeight, scrolls: true);
            mColumn = Column("Column", body, screenW / 2 + kGap, 0, screenW / 5, tabHeight, scrolls: false);
            var detail = Box("Detail", mColumn, 6, 4, screenW / 5 - 12, tabHeight / 2);
            mDetail = Label(detail, "", 14);
            mColumnButtons = Box("Buttons", mColumn, 6, tabHeight / 2, screenW / 5 - 12, tabHeight / 2 - 4);
            var buttons = mColumnButtons.AddComponent<VerticalLayoutGroup>();
            buttons.Spacing = kGap;
            y += tabHeight + kGap;

            SceneRow(window, "tanksexample", "TanksExample", "tanksexample", pad, y, w - 2 * pad);
            SceneRow(window, "testscene", "testscene", "testscene", pad, y + kSceneRow + kGap, w - 2 * pad);
            return window;
        }

        /// <summary>One row of the sample scene's six buttons, each calling the facade in the mode its label names.</summary>
        void SceneRow(Node window, string scene, string loadLabel, string unloadLabel, float x, float y, float width)
        {
            var row = Box("Scenes " + scene, window, x, y, width, kSceneRow);
            var grid = row.AddComponent<GridLayoutGroup>();
            // Six cells and the five gaps between them fill the row: a width of 980 gives cells of
            // (980 - 20) / 6 = 160.
            grid.CellSize = new Vector2((width - 5 * kGap) / 6, kSceneRow);
            grid.Spacing = new Vector2(kGap, 0);
            void Add(string label, Action click) => AddButton(row, label, click, 0, kSceneRow, 12);
            Add("Load " + loadLabel + " Single", () => Manager.LoadScene(scene, LoadSceneMode.Single));
            Add("UnLoad " + unloadLabel, () => Manager.UnLoadScene(scene));
            Add("Load " + loadLabel + " Single Async", () => Manager.LoadSceneAsync(scene, LoadSceneMode.Single));
            Add("UnLoad " + unloadLabel + " Async", () => Manager.UnLoadSceneAsync(scene));
            Add("Load " + loadLabel + " Additive", () => Manager.LoadScene(scene, LoadSceneMode.Additive));
            Add("Async Load " + loadLabel + " Additive", () => Manager.LoadSceneAsync(scene, LoadSceneMode.Additive));
        }

        void ShowTab()
        {
            var t = mAbConfigHandle;
            float screenW = Node.Engine!.Screen.Width / Scale;
            // The bundle list is wider than the request list, so the list's box is resized and the
            // column beside it moved on every frame. With 1920 units the list is 960 wide and the
            // column starts at 964, or 384 and 388 for requests.
            mList!.Parent!.RectTransform!.SizeDelta = new Vector2(selectedAbViewIdx == 0 ? screenW / 2 : screenW / 5, mList.Parent.RectTransform.SizeDelta.Y);
            mColumn!.RectTransform!.AnchoredPosition = new Vector2((selectedAbViewIdx == 0 ? screenW / 2 : screenW / 5) + kGap, 0);

            // The key is what a click selects, the label what the button shows. A finished request
            // shows "Done" and its path instead of its key, so finishing changes the label and
            // triggers a rebuild below.
            var entries = selectedAbViewIdx == 0
                ? (t?.ABItemList.Keys ?? Enumerable.Empty<string>()).Select(n => (key: n, label: n)).ToList()
                : (t?.Cache ?? new()).Select(p => (key: p.Key, label: p.Value.IsDone ? "Done" + p.Value.Path : p.Key)).ToList();
            // The tab index is part of the key, so switching tabs rebuilds the list even when both
            // tabs are empty. Comparing keys spares destroying and recreating the buttons on every
            // frame.
            var shown = selectedAbViewIdx + "|" + string.Join("\n", entries.Select(e => e.label));
            if (shown != mListShown)
            {
                mListShown = shown;
                // Walking from the end keeps the remaining indexes valid if a destroyed child
                // leaves the list at once.
                for (int i = mList.ChildCount - 1; i >= 0; i--) mList.GetChild(i).Destroy();
                foreach (var (key, label) in entries)
                {
                    string k = key;
                    if (selectedAbViewIdx == 0) AddButton(mList, label, () => mCurSelectedAbItem = k);
                    else AddButton(mList, label, () => mCurSelectedAbRequest = k);
                }
            }
            if (selectedAbViewIdx == 0) ShowItem(t);
            else ShowRequest(t);
        }

        void ShowItem(ABConfigHandle? t)
        {
            // Nothing selected and a name without an entry end alike: the prompt text and an empty
            // button column.
            var item = mCurSelectedAbItem != null ? t?.GetItem(mCurSelectedAbItem) : null;
            if (item == null)
            {
                mDetail!.Value = "Pleause select a ab item";
                SetButtons("none");
                return;
            }
            var sb = new StringBuilder()
                .AppendLine(string.Format(CultureInfo.InvariantCulture, "Refer count : {0}", item.UseCount))
                .AppendLine("Dependencies : ");
            // A table without a dependency list is treated as having none.
            foreach (var d in item.Table.Dependencies ?? []) sb.AppendLine(d);
            mDetail!.Value = sb.ToString().TrimEnd('\n', '\r');
            var name = item.Name;
            if (name.StartsWith(kScenePrefix, StringComparison.Ordinal))
            {
                // The scene's name is what follows the last slash: "abscene/levels/forest" gives
                // "forest".
                var scene = name[(name.LastIndexOf('/') + 1)..];
                SetButtons("scene " + name,
                    ("Load Scene", () => Manager.LoadScene(scene, LoadSceneMode.Single)),
                    ("Unload Scene", () => Manager.UnLoadScene(scene)),
                    ("Load Scene Async", () => StartCoroutine(LoadSceneAsync(name, scene))));
            }
            else
            {
                // The callback logs the type of the loaded copy and tolerates a null copy, which
                // leaves the type name blank.
                SetButtons("bundle " + name,
                    ("Load", () => Manager.Load(name)),
                    ("LoadAndInit", () => Manager.LoadAndInit(name, copy => mLogger.Value?.Info("Type : " + copy?.GetType().Name), false)));
            }
        }

        /// <summary>
        /// Run as a coroutine of this component: it starts the load, looks at the operation once a
        /// frame and logs when it is done.
        /// </summary>
        IEnumerator LoadSceneAsync(string path, string scene)
        {
            var op = Manager.LoadSceneAsync(scene, LoadSceneMode.Single);
            while (!op.isDone) yield return null;
            mLogger.Value?.Info("Load scene async that path is \"" + path + "\" completed .");
        }

        void ShowRequest(ABConfigHandle? t)
        {
            // Looked up on every frame, so the counts and flags shown follow the request while it
            // loads.
            var r = mCurSelectedAbRequest != null ? t?.GetRequestFormLoaded(mCurSelectedAbRequest) : null;
            SetButtons("none");
            mDetail!.Value = r == null
                ? "Pleause select a request item"
                : string.Format(CultureInfo.InvariantCulture, "Path : {0}\nUserCount : {1}\nIsDone : {2}\nIsScene : {3}", r.Path, r.UseCount, r.IsDone, r.IsScene);
        }

        /// <summary>
        /// Replaces the column's buttons when shown differs from the last key. The key must name
        /// the bundle and not just the kind of buttons: two bundles have the same labels, but their
        /// handlers captured different names.
        /// </summary>
        void SetButtons(string shown, params (string label, Action click)[] buttons)
        {
            if (shown == mColumnShown) return;
            mColumnShown = shown;
            var column = mColumnButtons!;
            for (int i = column.ChildCount - 1; i >= 0; i--) column.GetChild(i).Destroy();
            foreach (var (label, click) in buttons) AddButton(column, label, click);
        }

        /// <summary>
        /// Sits on the window's node and forwards pointer movement to the view, which applies it at
        /// the next Place.
        /// </summary>
        sealed class WindowDrag : Component, IDragHandler
        {
            public AssetBundleManagerDebugView? view;
            public void OnDrag(PointerEventData e) => view?.Drag(e.Delta);
        }
    }
}
