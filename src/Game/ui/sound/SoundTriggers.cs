using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Plays <see cref="clickSound"/> whenever the button on its node is clicked.</summary>
public sealed class ButtonSoundTrigger : Component
{
    public const string kDefaultSound = "UIClick";

    public string clickSound = kDefaultSound;
    Button? mCachedButton;

    protected override void Awake()
    {
        mCachedButton = GetComponent<Button>();
        if (mCachedButton != null)
            Connect<Action>(h => mCachedButton.Clicked += h, h => mCachedButton.Clicked -= h, OnClick);
    }

    void OnClick() => SoundTrigger.Play(clickSound);

    /// <summary>
    /// Gives every button below <paramref name="template"/> (itself included, depth first, all children) that has
    /// no trigger one playing "UIClick"; true when any was added.
    /// </summary>
    public static bool CheckAddSound(Node template) => SoundTrigger.Walk(template, n =>
    {
        if (n.GetComponent<Button>() == null || n.GetComponent<ButtonSoundTrigger>() != null) return false;
        n.AddComponent<ButtonSoundTrigger>().clickSound = kDefaultSound;
        return true;
    });
}

/// <summary>Plays <see cref="clickSound"/> on every click on its node, whether or not the toggle's value changes.</summary>
public sealed class ToggleSoundTrigger : Component, IPointerClickHandler
{
    public const string kDefaultSound = "Tab";

    public string clickSound = kDefaultSound;
    Toggle? mCachedToggle;
    UISimpleToggle? mCachedSimpleToggle;

    public bool hasToggle => mCachedToggle != null || mCachedSimpleToggle != null;

    protected override void Awake()
    {
        mCachedToggle = GetComponent<Toggle>();
        mCachedSimpleToggle = GetComponent<UISimpleToggle>();
    }

    public void OnPointerClick(PointerEventData e) => SoundTrigger.Play(clickSound);

    /// <summary>The same walk as <see cref="ButtonSoundTrigger.CheckAddSound"/>, for toggles, playing "Tab".</summary>
    public static bool CheckAddSound(Node template) => SoundTrigger.Walk(template, n =>
    {
        if ((n.GetComponent<Toggle>() == null && n.GetComponent<UISimpleToggle>() == null) || n.GetComponent<ToggleSoundTrigger>() != null) return false;
        n.AddComponent<ToggleSoundTrigger>().clickSound = kDefaultSound;
        GameLog.UI.FormatTrace("ToggleSoundTrigger._CheckAddSoundRecursively ----> {0}", n.HierarchyPath);
        return true;
    });
}

static class SoundTrigger
{
    public static void Play(string? eventName)
    {
        SoundManager.Instance.TriggerSound(eventName);
    }

    /// <summary>Visits the node and then each child in order, recursively, always all of them; true when any visit said so.</summary>
    public static bool Walk(Node node, Func<Node, bool> visit)
    {
        bool any = visit(node);
        for (int i = 0; i < node.ChildCount; i++) any |= Walk(node.GetChild(i), visit);
        return any;
    }
}

/// <summary>Dresses every loaded window: click sounds on its buttons, then tab sounds on its toggles.</summary>
public sealed class SoundWindowDecorator : IUIWindowDecorator
{
    public void Decorate(Node window)
    {
        ButtonSoundTrigger.CheckAddSound(window);
        ToggleSoundTrigger.CheckAddSound(window);
    }
}

/// <summary>
/// A development component for test scenes: its debug action "_CoTestSameSound" plays "OrderReward" once, then
/// "LevelUp" once a frame a hundred times, to hear how the channels treat one sound asked for over and over.
/// </summary>
public sealed class SoundManagerTest : Solvane.Engine.Scene.Component
{
    public const int kRepeats = 100;

    protected override void Awake() => MBDebug.SetDebugAction(Node, "_CoTestSameSound", () => TestSameSound());

    public Solvane.Engine.Coroutines.Coroutine TestSameSound() => StartCoroutine(_CoTestSameSound());

    System.Collections.IEnumerator _CoTestSameSound()
    {
        SoundTrigger.Play("OrderReward");
        for (int i = 0; i < kRepeats; i++)
        {
            SoundTrigger.Play("LevelUp");
            yield return null;
        }
    }
}
