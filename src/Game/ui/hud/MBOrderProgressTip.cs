using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A tip beside the order entry: a tap on the tip keeps it; a release anywhere else (a touch ended or cancelled
/// where touches are read, else the mouse button) hides it on the next frame. Enabled again, it starts over.
/// </summary>
public sealed class MBOrderProgressTip : Component
{
    public MBTextSetter? setter { get; set; }
    public Button? btnSelf { get; set; }
    public int showCount { get; private set; }
    /// <summary>The game's touches, taken as the tip is made.</summary>
    TouchEventHelper.Reader mTouches = null!;

    protected override void Awake()
    {
        mTouches = TouchEventHelper.For(Engine);
        btnSelf ??= GetComponent<Button>();
        setter ??= GetComponentInChildren<MBTextSetter>(true);
        btnSelf?.AddClick(OnBtnClick);
    }

    protected override void OnEnable() => showCount = 0;

    public void SetContent(string text) => setter?.SetText(text);

    void OnBtnClick() => showCount++;

    void TryHide() => showCount--;

    protected override void Update()
    {
        if (showCount < 0)
        {
            Node.SetActive(false);
            return;
        }
        if (mTouches.TouchEnabled)
        {
            for (int i = 0, n = mTouches.Count; i < n; i++)
                if (mTouches.Get(i).Phase is Solvane.Engine.Input.TouchPhase.Ended or Solvane.Engine.Input.TouchPhase.Canceled)
                {
                    TryHide();
                    break;
                }
        }
        else if (Node.Engine?.Input is { } input && input.GetButtonUp(Solvane.Engine.Input.PointerButton.Left)) TryHide();
    }
}
