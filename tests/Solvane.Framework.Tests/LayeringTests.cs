using EL;

namespace Solvane.Framework.Tests;

/// <summary>The lower layers know no game: what the games say to each other lives in the games.</summary>
public class LayeringTests
{
    [Fact]
    public void The_framework_declares_no_game_message_and_the_engine_uses_no_storage_library()
    {
        var framework = typeof(MessageCenter).Assembly;
        var messages = framework.GetTypes().Where(t => t.Namespace == "MSG" || (typeof(IMessageListeners).IsAssignableFrom(t) && !t.IsAbstract));
        Assert.Empty(messages.Select(t => t.FullName));

        var engine = typeof(Solvane.Engine.EngineLoop).Assembly;
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name!.Contains("Sqlite", StringComparison.OrdinalIgnoreCase));
    }
}
