using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Tutorial talk in the guide window: plays story dialog lines one after another, a tap goes on. Stands in
/// for the story dialog component, which this build does not have: it shows each line's text, no portraits.
/// </summary>
public sealed class UIGuideTalk : Component
{
    readonly List<int> mTalks = new();
    int mIndex;
    Action? mDone;
    Text mText = null!;
    Node mPanel = null!;

    public bool isTalking => mPanel.ActiveSelf;
    public string text => mText.Value;

    public void Setup()
    {
        mPanel = Node.Find("Panel")!;
        mText = mPanel.FindComponent<Text>("Text");
        mPanel.GetComponent<Button>()!.Clicked += _Next;
    }

    public void InitOnPreOpen() => _End(call: false);
    public void CleanupOnPostClose() => _End(call: false);

    public void ShowTalk(IReadOnlyList<int> talks, Action? cb)
    {
        mTalks.Clear();
        mTalks.AddRange(talks);
        mDone = cb;
        mIndex = -1;
        _Next();
    }

    void _Next()
    {
        var configs = global::Game.Instance?.configMan;
        while (++mIndex < mTalks.Count)
        {
            int id = mTalks[mIndex];
            var line = configs?.GetOneDialogConfigByFilter(d => d.DialogID == id);
            if (line == null)
            {
                GameLog.Guide.FormatWarning("[GUIDE] talk {0} is not in the dialog table", id);
                continue;
            }
            mText.Value = I18N.Text(line.Content);
            mPanel.SetActive(true);
            return;
        }
        _End(call: true);
    }

    void _End(bool call)
    {
        mPanel.SetActive(false);
        var cb = mDone;
        mDone = null;
        if (call) cb?.Invoke();
    }
}
