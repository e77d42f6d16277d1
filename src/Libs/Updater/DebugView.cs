using System.Numerics;
using System.Text;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using QuorvelGame.AppUpdaterLib.Runtime.ResManifestParser;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Color = Solvane.Engine.Color;

namespace QuorvelGame.AppUpdaterLib.Runtime.Diagnostics
{
    /// <summary>
    /// The updater's development view, on the updater's driver object: a window over the game ("AppUpdater Debug
    /// Window", 80 % of the screen, centred, dragged anywhere by its body) with the library version, the client id,
    /// the file-description pool, the context and the context's run-time information, refreshed every frame while
    /// <see cref="Show"/> is on. <see cref="Dump"/> writes the same text to the "AppUpdater" logger at debug level.
    /// The shipped game puts no view on its driver object; a development build adds one with <c>AddComponent</c>.
    /// </summary>
    public sealed class AppUpdaterDebugView : Component
    {
        public const string WindowTitle = "AppUpdater Debug Window";

        AppUpdaterService? mService;
        LazyLogger mLogger = new("AppUpdater");
        Node? mWindow;
        Text? mBody;
        RectTransform? mContent;

        public bool Show = true;
        /// <summary>The window's place in screen pixels from the top left: 80 % of the screen, centred, then where it was dragged.</summary>
        public (float x, float y, float width, float height) mWindPos;

        /// <summary>The window while it is drawn (tests, tools).</summary>
        public Node? Window => mWindow != null && mWindow.ActiveSelf ? mWindow : null;

        protected override void Awake()
        {
            mService = Node.GetComponent<AppUpdaterService>();
            if (mService == null)
            {
                Enabled = false;
                throw new InvalidOperationException("The updater's debug view needs the " + nameof(AppUpdaterService) + " component on its object.");
            }
        }

        protected override void Start()
        {
            var screen = Node.Engine!.Screen;
            float w = 0.8f * screen.Width, h = 0.8f * screen.Height;
            mWindPos = ((screen.Width - w) / 2, (screen.Height - h) / 2, w, h);
        }

        protected override void Update()
        {
            var text = Text;
            if (text == null)
            {
                mWindow?.SetActive(false);
                return;
            }
            mWindow ??= BuildWindow();
            mWindow.SetActive(true);
            Place();
            if (mBody!.Value != text)
            {
                mBody.Value = text;
                int lines = 1;
                foreach (char c in text) if (c == '\n') lines++;
                mContent!.SizeDelta = new Vector2(0, lines * mBody.FontSize * 1.4f);
            }
        }

        protected override void OnDestroy()
        {
            mWindow?.Destroy();
            mWindow = null;
        }

        /// <summary>Moves the window by a drag of <paramref name="screenDelta"/> pixels (y up, as the pointer reports it).</summary>
        public void Drag(Vector2 screenDelta) => mWindPos = (mWindPos.x + screenDelta.X, mWindPos.y - screenDelta.Y, mWindPos.width, mWindPos.height);

        void Place()
        {
            var canvas = Node.Engine!.Canvas;
            float scale = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
            var rt = mWindow!.RectTransform!;
            rt.Place(new Vector2(0, 1), new Vector2(mWindPos.width, mWindPos.height) / scale, new Vector2(mWindPos.x, -mWindPos.y) / scale, new Vector2(0, 1));
        }

        Node BuildWindow()
        {
            var canvas = Node.Engine!.Canvas;
            var window = Solvane.Engine.Scene.Node.CreateUI(WindowTitle, canvas.Node);
            window.SetAsLastSibling();
            window.AddComponent<Image>().Color = new Color(0.08f, 0.09f, 0.12f, 0.92f);
            window.AddComponent<WindowDrag>().view = this;

            var title = Solvane.Engine.Scene.Node.CreateUI("Title", window);
            title.EnsureRectTransform().Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, -8), new Vector2(0.5f, 1));
            title.RectTransform!.AnchorMin = new Vector2(0, 1);
            title.RectTransform.AnchorMax = new Vector2(1, 1);
            title.RectTransform.SizeDelta = new Vector2(0, 36);
            var titleText = title.AddComponent<Text>();
            titleText.Value = WindowTitle;
            titleText.FontSize = 26;
            titleText.Alignment = TextAlignment.MiddleCenter;

            var viewport = Solvane.Engine.Scene.Node.CreateUI("Viewport", window);
            viewport.EnsureRectTransform().Stretch(16, 16, 16, 52);
            viewport.AddComponent<RectMask>();
            viewport.AddComponent<Image>().Color = Color.Clear;
            var content = Solvane.Engine.Scene.Node.CreateUI("Content", viewport);
            mContent = content.EnsureRectTransform();
            mContent.AnchorMin = new Vector2(0, 1);
            mContent.AnchorMax = new Vector2(1, 1);
            mContent.Pivot = new Vector2(0.5f, 1);
            mBody = content.AddComponent<Text>();
            mBody.FontSize = 20;
            var scroll = viewport.AddComponent<ScrollRect>();
            scroll.Viewport = viewport.RectTransform;
            scroll.Content = mContent;
            scroll.Horizontal = false;
            return window;
        }

        sealed class WindowDrag : Component, IDragHandler
        {
            public AppUpdaterDebugView? view;
            public void OnDrag(PointerEventData e) => view?.Drag(e.Delta);
        }

        /// <summary>The window's text, top to bottom; none while hidden or without the service.</summary>
        public string? Text
        {
            get
            {
                if (!Show || mService == null || !Enabled) return null;
                var context = mService.Context ?? AppUpdaterContext.Current;
                return new StringBuilder()
                    .Append("组件版本 : ").AppendLine(AppUpdaterVersion.GetVersionInfo())
                    .Append("客户端唯一id : ").AppendLine(AppUpdaterManager.ClientUniqueId)
                    .AppendLine()
                    .AppendLine("一般信息")
                    .AppendLine(VersionManifestParser.Pools.ToString())
                    .AppendLine(context.ToString())
                    .Append("运行时信息 : ").AppendLine(context.InfoStringBuilder.ToString())
                    .ToString();
            }
        }

        public void Dump()
        {
            var text = Text;
            if (text != null) mLogger.Value?.Debug(WindowTitle + "\n" + text);
        }
    }
}
