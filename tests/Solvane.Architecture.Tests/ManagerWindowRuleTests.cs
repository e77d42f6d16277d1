using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solvane.Architecture.Tests;

/// <summary>
/// A rule of docs/architecture.md that no compiler keeps, read from the sources: the game's managers open and close
/// no windows (they raise what happened, and the window layer, <c>GameWindowOpenings</c>, answers).
/// </summary>
public sealed class ManagerWindowRuleTests
{
    [Fact]
    public void The_managers_open_and_close_no_windows()
    {
        var managers = SolvaneMerge.ManagerOrder.Creation.ToHashSet(StringComparer.Ordinal);
        var found = new List<string>();
        foreach (var (path, tree) in SourceTree.Parse("src/Game"))
        {
            foreach (var type in tree.GetRoot().DescendantNodes().OfType<ClassDeclarationSyntax>())
            {
                var name = type.Identifier.Text;
                if (!managers.Contains(name) && !name.EndsWith("Man", StringComparison.Ordinal)) continue;
                found.AddRange(WindowCalls(type).Select(c => $"{path}:{SourceTree.Line(c)} {name}: {c}"));
            }
        }
        Assert.True(found.Count == 0, "managers reaching the window manager (raise a message; GameWindowOpenings opens):\n" + string.Join("\n", found));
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
        Assert.Equal(call, WindowCalls(type).Any());
    }

    static readonly HashSet<string> sWindowManagerCalls = ["OpenWindow", "OpenWindowAndCallback", "CloseWindow", "CloseAll"];

    /// <summary>The boxes the game's shell port (<c>game.ui</c>) opens and closes.</summary>
    static readonly HashSet<string> sShellBoxCalls = ["ShowErrorMessage", "ShowErrorMessageWith", "CloseErrorMessage", "ShowTopMessageBox", "ShowForceUpdate", "CloseAll"];

    /// <summary>
    /// Calls that open or close a window: on the window manager (also through a local holding it) or the window
    /// bridge, a window-table entry opened or closed directly, and the boxes of the game's shell port.
    /// </summary>
    static IEnumerable<InvocationExpressionSyntax> WindowCalls(SyntaxNode type)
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
        return type.DescendantNodes().OfType<InvocationExpressionSyntax>().Where(i => i.Expression is MemberAccessExpressionSyntax m && IsWindowCall(m.Name.Identifier.Text, m.Expression.ToString()));

        bool IsWindowCall(string name, string receiver) =>
            sWindowManagerCalls.Contains(name) && (receiver.Contains("UIManager", StringComparison.Ordinal) || receiver == "UIBridge" || managers.Contains(receiver))
            || name is "Open" or "Close" && receiver.StartsWith("UIConfig.", StringComparison.Ordinal)
            || sShellBoxCalls.Contains(name) && (IsShellPort(receiver) || ports.Contains(receiver));
    }

    /// <summary>The game's shell port: a member named <c>ui</c> (<c>mGame.ui</c>, <c>game.ui</c>).</summary>
    static bool IsShellPort(string expression) => expression == "ui" || expression.EndsWith(".ui", StringComparison.Ordinal);
}
