using System.Text;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using QuorvelGame.AppUpdaterLib.Runtime.ResManifestParser;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace QuorvelGame.AppUpdaterLib.Runtime.Diagnostics
{
    /// <summary>
    /// The updater's development view, on the updater's driver object: the library version, the client id,
    /// the file-description pool and the context's run-time information. The engine has no immediate-mode
    /// window, so the view builds the window's text (<see cref="Text"/>) and, while <see cref="Show"/> is on,
    /// writes it to the "AppUpdater" logger at debug level on <see cref="Dump"/>.
    /// </summary>
    public sealed class AppUpdaterDebugView : Component
    {
        AppUpdaterService? mService;
        LazyLogger mLogger = new("AppUpdater");

        public bool Show = true;
        /// <summary>The window's place: 80 % of the screen, centred.</summary>
        public (float x, float y, float width, float height) mWindPos;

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

        /// <summary>The window's text, top to bottom; none while hidden or without the service.</summary>
        public string? Text
        {
            get
            {
                if (!Show || mService == null || !Enabled) return null;
                var context = mService.Context ?? AppUpdaterContext.Current;
                return new StringBuilder()
                    .AppendLine("AppUpdater Debug Window")
                    .Append("组件版本 : ").AppendLine(AppUpdaterVersion.GetVersionInfo())
                    .Append("客户端唯一id : ").AppendLine(AppUpdaterManager.ClientUniqueId)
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
            if (text != null) mLogger.Value?.Debug(text);
        }
    }
}
