using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solvane.Architecture.Tests;

/// <summary>
/// A rule of docs/architecture.md that no compiler keeps, read from the sources: the game's managers and its live
/// events' models (the <c>ActivityEvent</c> subclasses) open and close no windows (they raise what happened, or ask
/// through their event port, and the window layer, <c>GameWindowOpenings</c>, answers). A call into a helper that opens
/// or closes one (<c>UIUtility.ShowToast</c>, <c>MainMergeWindows.OpenInventory</c>: a method of <c>UIUtility</c> or
/// of a <c>...Windows</c> class that does, itself or through another such helper) is one as well.
/// </summary>
public sealed class ManagerWindowRuleTests
{
    [Fact]
    public void The_managers_and_event_models_open_and_close_no_windows()
    {
        var found = Found(SourceTree.Parse("src/Game").Select(f => (f.path, f.tree.GetRoot())).ToList(), SolvaneMerge.ManagerOrder.Creation);
        Assert.True(found.Count == 0,
            "managers or event models reaching the window manager (raise a message, or use the event's window port; "
            + "GameWindowOpenings opens):\n" + string.Join("\n", found));
    }

    /// <summary>The window calls of the managers and event models in <paramref name="files"/>, "path:line Type: call".</summary>
    static List<string> Found(IReadOnlyList<(string path, SyntaxNode root)> files, IEnumerable<string> managerNames)
    {
        var managers = managerNames.ToHashSet(StringComparer.Ordinal);
        var roots = files.Select(f => f.root).ToList();
        var helpers = WindowHelpers(roots);
        var models = EventModels(roots);
        var found = new List<string>();
        foreach (var (path, root) in files)
        {
            foreach (var type in root.DescendantNodes().OfType<ClassDeclarationSyntax>())
            {
                var name = type.Identifier.Text;
                if (!managers.Contains(name) && !name.EndsWith("Man", StringComparison.Ordinal) && !models.Contains(name)) continue;
                found.AddRange(WindowCalls(type, helpers).Select(c => $"{path}:{SourceTree.Line(c)} {name}: {c}"));
            }
        }
        return found;
    }

    /// <summary>The classes that derive from <c>ActivityEvent</c>, directly or through another.</summary>
    static HashSet<string> EventModels(IEnumerable<SyntaxNode> roots)
    {
        var bases = roots.SelectMany(r => r.DescendantNodes().OfType<ClassDeclarationSyntax>())
            .Where(c => c.BaseList != null)
            .Select(c => (name: c.Identifier.Text, bases: c.BaseList!.Types.Select(t => SourceTree.LastName(t.Type)).ToList()))
            .ToList();
        var models = new HashSet<string>(StringComparer.Ordinal);
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var (name, of) in bases)
                if (!models.Contains(name) && of.Any(b => b == "ActivityEvent" || models.Contains(b))) grew = models.Add(name) || grew;
        }
        return models;
    }

    /// <summary>A class whose methods are the window layer's helpers.</summary>
    static bool IsHelperClass(string name) => name == "UIUtility" || name.EndsWith("Windows", StringComparison.Ordinal);

    /// <summary>
    /// "Class.Method" of each helper method that opens or closes a window: it makes a window call, or calls a helper that
    /// does (of its own class by its bare name, of another by the class's name); overloads count as one.
    /// </summary>
    static HashSet<string> WindowHelpers(IEnumerable<SyntaxNode> roots)
    {
        var methods = roots.SelectMany(r => r.DescendantNodes().OfType<MethodDeclarationSyntax>())
            .Where(m => m.Parent is ClassDeclarationSyntax c && IsHelperClass(c.Identifier.Text))
            .Select(m => (owner: ((ClassDeclarationSyntax)m.Parent!).Identifier.Text, method: m))
            .ToList();
        var helpers = new HashSet<string>(StringComparer.Ordinal);
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var (owner, method) in methods)
            {
                var key = owner + "." + method.Identifier.Text;
                if (!helpers.Contains(key) && WindowCalls(method, helpers, owner).Any()) grew = helpers.Add(key);
            }
        }
        return helpers;
    }

    /// <summary>The check sees what it is meant to see, and no more.</summary>
    [Theory]
    [InlineData("class DecoSlotMan { void M() { UIManager.Instance.OpenWindow(UICommonReturn.Resource); } }", true)]
    [InlineData("class GuideManager { void M() { if (UIManager.HasInstance) UIManager.Instance.CloseWindow(UIConfig.UIGuide); } }", true)]
    [InlineData("class RateMan { void M() { UIConfig.Get(\"UIRate\").Open(); } }", true)]
    [InlineData("class RateMan { void M() { MessageCenter.Get<MSG.GAME_RATE_PROMPT_DUE>().Dispatch(); } }", false)]
    [InlineData("class CardMan { void M() { services.windows.Open(AlbumWindow, 0, []); } }", false)]
    [InlineData("class MailMan { void M() { UIBridge.OpenWindow(UIConfig.UIMailBox, 1); } }", true)]
    [InlineData("class MailMan { void M() { var ui = UIManager.Instance; ui.CloseWindow(UIConfig.UIMailBox); } }", true)]
    [InlineData("class MailMan { void M() { UIConfig.UIMailBox.Close(); } }", true)]
    [InlineData("class MailMan { readonly UIManager mWindows; MailMan(UIManager w) { mWindows = w; } void M() { mWindows.CloseWindow(UIConfig.UIMailBox); } }", true)]
    [InlineData("class MailMan { UIManager Windows { get; } void M() { Windows.OpenWindow(UIConfig.UIMailBox); } }", true)]
    [InlineData("class MailMan { object mUi; void Start() { mUi = UIManager.Instance; } void M() { ((UIManager)mUi).CloseAll(); } }", true)]
    [InlineData("class MailMan { object mUi; void Start() { mUi = UIManager.Instance; } void M() { mUi.CloseAll(); } }", true)]
    [InlineData("class MailMan { readonly MailBox mBox; void M() { mBox.CloseWindow(UIConfig.UIMailBox); } }", false)]
    [InlineData("class ArchiveMan { void M() { mGame.ui.ShowErrorMessageWith(\"#Key\", [], 1, null, null); } }", true)]
    [InlineData("class ArchiveMan { void M() { mGame.ui.CloseErrorMessage(\"#Key\"); } }", true)]
    [InlineData("class ArchiveMan { void M() { var ui = mGame.ui; ui.ShowTopMessageBox(\"#Key\", null); } }", true)]
    [InlineData("class ArchiveMan { void M() { mGame.Abort(\"#Key\", 3); } }", false)]
    [InlineData("class ArchiveMan { void M() { var list = new List<int>(); list.Close(); mGame.ui.IsAllowPopUpShow.ToString(); } }", false)]
    public void A_window_call_is_one_on_the_window_manager(string source, bool call)
    {
        var type = CSharpSyntaxTree.ParseText(source).GetRoot().DescendantNodes().OfType<ClassDeclarationSyntax>().Single();
        Assert.Equal(call, WindowCalls(type, new HashSet<string>()).Any());
    }

    /// <summary>Helpers of the window layer as the game has them, beside a manager or an event model that calls them.</summary>
    const string kHelpers = """
        static partial class UIUtility
        {
            static void Open(UIResource res, params object?[] args) => UIManager.Instance.OpenWindow(res, args);
            static void OpenToast(string text) => Open(UIConfig.UIToast, text);
            public static void ShowToast(string key) => OpenToast(Text(key));
            public static string Text(string key) => I18N.Text(key);
        }
        static class MainMergeWindows
        {
            public static void OpenInventory()
            {
                var res = UIConfig.UIMergeInventory;
                if (UIManager.HasInstance) res.Open();
            }
            public static void Register() => UITemplateRegistry.Register(UIConfig.UIMergeInventory, Build);
        }
        static class EnergyEventWindows
        {
            public static void CloseMain() => Shut(Main);
            static void Shut(UIResource res) => res.Close();
        }
        class ActivityEvent { }
        class EnergyEvent : ActivityEvent { }
        """;

    /// <summary>The rule reads helpers that open or close windows, and the event models (subclasses of subclasses too).</summary>
    [Theory]
    [InlineData("class DecoSlotMan { void M() { MainMergeWindows.OpenInventory(); } }", true)]
    [InlineData("class DecoSlotMan { void M() { UIUtility.ShowToast(\"#Plant\"); } }", true)]
    [InlineData("class DecoSlotMan { void M() { SolvaneMerge.UIUtility.ShowToast(\"#Plant\"); } }", true)]
    [InlineData("class DecoSlotMan { void M() { EnergyEventWindows.CloseMain(); } }", true)]
    [InlineData("class DecoSlotMan { void M() { MainMergeWindows.Register(); var t = UIUtility.Text(\"#Key\"); } }", false)]
    [InlineData("class DecoSlotMan { void M(UIResource res) { res.Open(); } }", true)]
    [InlineData("class EnergyEvent2 : EnergyEvent { void M() { UIManager.Instance.CloseWindow(res); } }", true)]
    [InlineData("class TrackEvent : ActivityEvent { void M() { UIUtility.ShowToast(\"#Plant\"); } }", true)]
    [InlineData("class TrackEvent : ActivityEvent { void M() { Man.services.windows.Close(MainWindow); } }", false)]
    [InlineData("class TrackView { void M() { UIManager.Instance.CloseWindow(res); } }", false)]
    public void A_helper_that_opens_a_window_and_an_event_model_are_read(string source, bool call)
    {
        var root = CSharpSyntaxTree.ParseText(kHelpers + source).GetRoot();
        Assert.Equal(call, Found([("plant.cs", root)], []).Count > 0);
    }

    static readonly HashSet<string> sWindowManagerCalls = ["OpenWindow", "OpenWindowAndCallback", "CloseWindow", "CloseAll"];

    /// <summary>The boxes the game's shell port (<c>game.ui</c>) opens and closes.</summary>
    static readonly HashSet<string> sShellBoxCalls = ["ShowErrorMessage", "ShowErrorMessageWith", "CloseErrorMessage", "ShowTopMessageBox", "ShowForceUpdate", "CloseAll"];

    /// <summary>
    /// Calls that open or close a window: on the window manager (also through a local holding it) or the window
    /// bridge, a window-table entry opened or closed directly (also through a local or a parameter holding one), the
    /// boxes of the game's shell port, and a call into one of the window layer's <paramref name="helpers"/>
    /// ("Class.Method"; by its bare name inside the helper class <paramref name="owner"/>).
    /// </summary>
    static IEnumerable<InvocationExpressionSyntax> WindowCalls(SyntaxNode type, IReadOnlySet<string> helpers, string? owner = null)
    {
        var locals = type.DescendantNodes().OfType<VariableDeclaratorSyntax>().Where(v => v.Initializer != null).ToList();
        var managers = locals.Where(v => v.Initializer!.Value.ToString().Contains("UIManager", StringComparison.Ordinal)).Select(v => v.Identifier.Text).ToHashSet();
        // A field or property that holds it: declared as one, or given one later (in a constructor, at start).
        managers.UnionWith(type.DescendantNodes().SelectMany(n => n switch
        {
            FieldDeclarationSyntax f when SourceTree.LastName(f.Declaration.Type) == "UIManager" => f.Declaration.Variables.Select(v => v.Identifier.Text),
            PropertyDeclarationSyntax p when SourceTree.LastName(p.Type) == "UIManager" => [p.Identifier.Text],
            AssignmentExpressionSyntax { Left: IdentifierNameSyntax id } a when a.Right.ToString().Contains("UIManager", StringComparison.Ordinal) => [id.Identifier.Text],
            AssignmentExpressionSyntax { Left: MemberAccessExpressionSyntax { Expression: ThisExpressionSyntax } m } a
                when a.Right.ToString().Contains("UIManager", StringComparison.Ordinal) => [m.Name.Identifier.Text],
            _ => [],
        }));
        var ports = locals.Where(v => IsShellPort(v.Initializer!.Value.ToString())).Select(v => v.Identifier.Text).ToHashSet();
        // A window-table entry held: a local taken from the table, or a parameter of its type.
        var entries = locals.Where(v => v.Initializer!.Value.ToString().StartsWith("UIConfig.", StringComparison.Ordinal)).Select(v => v.Identifier.Text)
            .Concat(type.DescendantNodesAndSelf().OfType<ParameterSyntax>().Where(p => p.Type is { } t && SourceTree.LastName(t) == "UIResource").Select(p => p.Identifier.Text))
            .ToHashSet();
        return type.DescendantNodes().OfType<InvocationExpressionSyntax>().Where(i => i.Expression switch
        {
            MemberAccessExpressionSyntax m => IsWindowCall(m.Name.Identifier.Text, m.Expression.ToString())
                || helpers.Contains(LastName(m.Expression) + "." + m.Name.Identifier.Text),
            IdentifierNameSyntax id => owner != null && helpers.Contains(owner + "." + id.Identifier.Text),
            _ => false,
        });

        bool IsWindowCall(string name, string receiver) =>
            sWindowManagerCalls.Contains(name) && (receiver.Contains("UIManager", StringComparison.Ordinal) || receiver == "UIBridge" || managers.Contains(receiver))
            || name is "Open" or "Close" && (receiver.StartsWith("UIConfig.", StringComparison.Ordinal) || entries.Contains(receiver))
            || sShellBoxCalls.Contains(name) && (IsShellPort(receiver) || ports.Contains(receiver));
    }

    /// <summary>The last name of a receiver (<c>SolvaneMerge.UIUtility</c> is <c>UIUtility</c>).</summary>
    static string LastName(ExpressionSyntax e) => e switch
    {
        MemberAccessExpressionSyntax m => m.Name.Identifier.Text,
        SimpleNameSyntax s => s.Identifier.Text,
        _ => e.ToString(),
    };

    /// <summary>The game's shell port: a member named <c>ui</c> (<c>mGame.ui</c>, <c>game.ui</c>).</summary>
    static bool IsShellPort(string expression) => expression == "ui" || expression.EndsWith(".ui", StringComparison.Ordinal);
}
