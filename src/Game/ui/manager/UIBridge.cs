using System.Collections;
using EL;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// Opens a fresh, self-destroying instance of a window for every call, outside the manager's queue,
/// duplicate rule, back key and close-all: the error box and the "on top" message boxes use it so
/// they show whatever state the manager is in.
/// </summary>
public static class UIBridge
{
    /// <summary>
    /// Where the running game opens bridge windows: a registered <see cref="IUIBridgeOpener"/> (a shell
    /// with a canvas of its own), else the window manager's layer of the descriptor.
    /// </summary>
    public static IUIBridgeOpener opener => GameScope.Get<IUIBridgeOpener>();

    public static void OpenWindow(UIResource res, params object?[] args) => opener.Open(res, args);

    internal sealed class ManagerLayerOpener : IUIBridgeOpener
    {
        public static readonly ManagerLayerOpener Instance = new();
        public void Open(UIResource res, object?[] args) => OpenOnManagerLayer(res, args);
    }

    private static void OpenOnManagerLayer(UIResource res, object?[] args)
    {
        var mgr = UIManager.Instance;
        mgr.templateLoader.Load(res.templateGroup, res.templatePath, (template, error) =>
        {
            // A layout that cannot be loaded shows nothing and answers no callback.
            if (template == null)
            {
                GameLog.UI.Here().FormatError("{0}@{1} missing: {2}", res.templatePath, res.templateGroup, error);
                return;
            }
            var node = Node.Instantiate(template, mgr.LayerRoot(res.layer));
            node.Name = template.Name;
            var ui = node.GetComponent<UIBase>();
            if (ui == null)
            {
                GameLog.UI.Here().FormatError("wrong ui {0}", res.templatePath);
                node.Destroy();
                return;
            }
            UINodeUtil.Stretch(node);
            node.SetAsLastSibling();
            ui.resConfig = res;
            ui.uiLayer = res.layer;
            ui.OnLoaded();
            ui.PreOpen(args);
            ui.MarkSelfDestroy();
            mgr.StartCoroutine(CoMarkOpen(ui));
        });
    }

    private static IEnumerator CoMarkOpen(UIBase ui)
    {
        yield return null;
        if (Node.IsAlive(ui.Node))
            ui.PostOpen();
    }
}

/// <summary>Opens a fresh, self-destroying instance of a bridge window.</summary>
public interface IUIBridgeOpener
{
    void Open(UIResource res, object?[] args);
}
