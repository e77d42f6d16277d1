namespace Solvane.Protocol.Tests.Config;

/// <summary>
/// The test classes that walk every generated table type and read its descriptor while their statics are set up.
/// Run side by side, the two walks set up the generated files' descriptors on two threads at once, and one of them
/// has failed in a file's set-up with a dependency's descriptor still null. One collection runs them one after the other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DescriptorWalk
{
    public const string Name = "Walks over every generated table's descriptor";
}
