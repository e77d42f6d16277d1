using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Writes one string to several text widgets at once (a label and its shadow copies).</summary>
public sealed class MBTextSetter : Component
{
    public Text[] holder = Array.Empty<Text>();

    // Copies of a template point at their own texts, not at the template's.
    protected override void OnCopied(CopyContext context) => holder = holder.Select(t => context.Map(t)!).ToArray();

    public void SetText(string content)
    {
        foreach (var t in holder)
            t.Value = content;
    }
}
