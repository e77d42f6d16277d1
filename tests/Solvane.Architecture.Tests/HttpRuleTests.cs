using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solvane.Architecture.Tests;

/// <summary>
/// A rule of docs/architecture.md that no compiler keeps, read from the sources: the games' code makes no HTTP client
/// or connection handler of its own; every request goes through the game's one <c>HttpConnections</c>, whose handler
/// keeps the connections, the timeouts and the redirect policy in one place.
/// </summary>
public sealed class HttpRuleTests
{
    const string kConnections = "src/Framework/Net/HttpConnections.cs";

    [Fact]
    public void Only_the_connections_make_http_clients_and_handlers()
    {
        var found = SourceTree.Parse("src").Where(f => f.path != kConnections)
            .SelectMany(f => OwnClients(f.tree.GetRoot()).Select(n => $"{f.path}:{SourceTree.Line(n)} {n}"))
            .ToList();
        Assert.True(found.Count == 0, "HTTP clients made outside HttpConnections (ask the game's HttpConnections for one):\n" + string.Join("\n", found));
    }

    /// <summary>The check sees what it is meant to see, and no more.</summary>
    [Theory]
    [InlineData("var http = new HttpClient();", true)]
    [InlineData("using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(5) };", true)]
    [InlineData("HttpClient http = new(handler);", true)]
    [InlineData("var h = new SocketsHttpHandler { AllowAutoRedirect = false };", true)]
    [InlineData("var h = new HttpClientHandler();", true)]
    [InlineData("var http = GameScope.Get<HttpConnections>().CreateClient(TimeSpan.FromSeconds(20));", false)]
    [InlineData("var invoker = new HttpMessageInvoker(connections.handler, disposeHandler: false);", false)]
    [InlineData("var invoker = new HttpMessageInvoker(ownHandler);", true)]
    [InlineData("var invoker = new HttpMessageInvoker(new LoggingHandler(), disposeHandler: true);", true)]
    [InlineData("HttpMessageInvoker invoker = new(ownHandler);", true)]
    [InlineData("HttpMessageInvoker invoker = new(GameScope.Get<HttpConnections>().handler, false);", false)]
    [InlineData("var config = new HttpClientConfig();", false)]
    public void An_own_client_is_a_client_or_handler_made_here(string statement, bool own)
    {
        var tree = CSharpSyntaxTree.ParseText("class C { void M() { " + statement + " } }");
        Assert.Equal(own, OwnClients(tree.GetRoot()).Any());
    }

    static readonly HashSet<string> sMade = ["HttpClient", "SocketsHttpHandler", "HttpClientHandler"];

    /// <summary>
    /// <c>new X(…)</c>, or a target-typed <c>new(…)</c> declared as an X, of a client or a handler, or of a message
    /// invoker on a handler other than the connections' shared one (<c>….handler</c>).
    /// </summary>
    static IEnumerable<SyntaxNode> OwnClients(SyntaxNode root) =>
        root.DescendantNodes().OfType<BaseObjectCreationExpressionSyntax>().Where(n => n switch
        {
            ObjectCreationExpressionSyntax o => IsOwn(SourceTree.LastName(o.Type), n),
            ImplicitObjectCreationExpressionSyntax => n.Parent is EqualsValueClauseSyntax { Parent: VariableDeclaratorSyntax { Parent: VariableDeclarationSyntax d } }
                && IsOwn(SourceTree.LastName(d.Type), n),
            _ => false,
        });

    static bool IsOwn(string made, BaseObjectCreationExpressionSyntax n) =>
        sMade.Contains(made) || made == "HttpMessageInvoker" && !OnSharedHandler(n);

    static bool OnSharedHandler(BaseObjectCreationExpressionSyntax n) =>
        n.ArgumentList is { Arguments.Count: > 0 } args && args.Arguments[0].Expression is MemberAccessExpressionSyntax { Name.Identifier.Text: "handler" };
}
