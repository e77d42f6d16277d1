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
    public void A_window_call_is_one_on_the_window_manager(string source, bool call)
    {
        var type = CSharpSyntaxTree.ParseText(source).GetRoot().DescendantNodes().OfType<ClassDeclarationSyntax>().Single();
        Assert.Equal(call, WindowCalls(type).Any());
    }

    static readonly HashSet<string> sWindowManagerCalls = ["OpenWindow", "OpenWindowAndCallback", "CloseWindow", "CloseAll"];

    /// <summary>Calls on the window manager that open or close a window, and a window-table entry opened directly.</summary>
    static IEnumerable<InvocationExpressionSyntax> WindowCalls(SyntaxNode type) =>
        type.DescendantNodes().OfType<InvocationExpressionSyntax>().Where(i => i.Expression is MemberAccessExpressionSyntax m && (
            sWindowManagerCalls.Contains(m.Name.Identifier.Text) && m.Expression.ToString().Contains("UIManager", StringComparison.Ordinal)
            || m.Name.Identifier.Text == "Open" && m.Expression.ToString().StartsWith("UIConfig.", StringComparison.Ordinal)));
}
