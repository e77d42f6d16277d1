using System.Numerics;
using EL;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A new version of the application: optional (the player may close it and play on) or forced (no way past it).
/// Its button opens the configuration's update address, or the application's store page when the configuration
/// names none; only web addresses are opened.
/// </summary>
public sealed class UpdateWindow : WindowBase
{
    public const string kName = "UpdateWindow";
    public const int kOptionalText = 1157, kForcedText = 1159, kUpdate = 1956, kLater = 1957;
    public static readonly int[] kTexts = [kOptionalText, kForcedText, kUpdate, kLater, NewVersionTipsWindow.kText];

    string mUrl = "";
    public bool forced { get; private set; }
    Button? CloseButton;
    public bool closable => CloseButton?.Node.ActiveSelf ?? false;

    public override WindowKind kind => WindowKind.MessageBox;

    public override void OnOpen(object?[] parameters)
    {
        forced = parameters.Length > 0 && parameters[0] is true;
        mUrl = parameters.Length > 1 && parameters[1] is string url ? url : "";
        var background = CodeWindows.Fill(Node, "Background", FindPalette.Mask);
        if (!forced) background.Node.AddComponent<Button>().Clicked += Close;
        var panel = CodeWindows.Fill(Node, "Panel", FindPalette.Panel).Node;
        panel.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 440), Vector2.Zero);
        CodeWindows.Label(panel, "Content", FindTexts.Get(app, forced ? kForcedText : kOptionalText), 32, FindPalette.Moon, new Vector2(0, 60), new Vector2(700, 220));
        CodeWindows.ButtonOf(panel, "Button", FindTexts.Get(app, kUpdate), new Vector2(forced ? 0 : -150, -140), new Vector2(260, 84), FindPalette.Moon, Button_Click);
        CloseButton = CodeWindows.ButtonOf(panel, "CloseButton", FindTexts.Get(app, kLater), new Vector2(150, -140), new Vector2(260, 84), FindPalette.Accent, Close);
        CloseButton.Node.SetActive(!forced);
    }

    /// <summary>The address the button opens: the configuration's, else the store page of this build.</summary>
    public string target => mUrl.Length > 0 ? mUrl : app.options.storePageUrl ?? "";

    public void Button_Click() => WebLinks.Open(target, "UpdateWindow");

    /// <summary>A forced update cannot be put aside.</summary>
    public override void OnBack()
    {
        if (!forced) Close();
    }
}

/// <summary>
/// The notice that a newer version exists, shown by the opening windows at most once a run and only while the
/// configuration's "HasNewVersion" says so. A tap anywhere or the back key closes it.
/// </summary>
public sealed class NewVersionTipsWindow : WindowBase
{
    public const string kName = "NewVersionTipsWindow";
    public const string kGroup = "newversiontips";
    public const int kText = 1158;
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GlobalObjects, object> sHasShow = new();

    public override WindowKind kind => WindowKind.MessageBox;

    /// <summary>Only the first call of a run does anything: it opens the notice when the configuration has a new version.</summary>
    public static void Show(GlobalObjects? app)
    {
        if (app == null || sHasShow.TryGetValue(app, out _)) return;
        sHasShow.Add(app, true);
        if (app.services.Get<ConfigManager>().GetString("HasNewVersion", "0") != "0")
            app.services.Get<WindowManager>().OpenWindow(kName, kGroup, false);
    }

    public override void OnOpen(object?[] parameters)
    {
        CodeWindows.Fill(Node, "Background", FindPalette.Mask).Node.AddComponent<Button>().Clicked += Close;
        var panel = CodeWindows.Fill(Node, "Panel", FindPalette.Panel).Node;
        panel.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 360), Vector2.Zero);
        CodeWindows.Label(panel, "Content", FindTexts.Get(app, kText), 32, FindPalette.Moon, new Vector2(0, 50), new Vector2(700, 200));
        CodeWindows.ButtonOf(panel, "CloseButton", FindTexts.Get(app, YesNoMsgBox.kOk), new Vector2(0, -110), new Vector2(260, 84), FindPalette.Moon, Close);
    }
}
