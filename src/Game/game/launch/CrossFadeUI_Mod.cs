using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// A fader over the canvas group of its node. One cycle (<see cref="PlayForward"/>): the alpha goes
/// from 0 to 1 over <see cref="FadeInTime"/>, holds for <see cref="WaitingTime"/> in real time (or until
/// a tap, when <see cref="ClickToSkip"/>), waits while <see cref="OnWillFadeOut"/> asks to wait, goes back
/// to 0 over <see cref="FadeOutTime"/>, then raises <see cref="OnFinished"/>. The alpha is 0 until a cycle starts.
/// </summary>
public sealed class CrossFadeUI_Mod : Component
{
    public enum WillFadeOutReturn
    {
        WFOR_Wait = 0,
        WFOR_Continue = 1,
    }

    enum Phase { Idle, FadeIn, Hold, WaitFadeOut, FadeOut }

    public float WaitingTime { get; set; } = 1f;
    public float FadeInTime { get; set; } = 1f;
    public float FadeOutTime { get; set; } = 1f;
    public bool ClickToSkip { get; set; } = true;
    public Func<WillFadeOutReturn>? OnWillFadeOut { get; set; }
    public event Action? OnFinished;

    Phase mPhase = Phase.Idle;
    float mElapsed;
    CanvasGroup mGroup = null!;

    public bool isPlaying => mPhase != Phase.Idle;
    public float alpha => mGroup.Alpha;

    protected override void Awake()
    {
        mGroup = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        mGroup.Alpha = 0f;
    }

    /// <summary>Starts one cycle from the beginning (a running one starts over).</summary>
    public void PlayForward()
    {
        mPhase = Phase.FadeIn;
        mElapsed = 0f;
        mGroup.Alpha = 0f;
    }

    protected override void Update()
    {
        if (mPhase == Phase.Idle)
            return;
        switch (mPhase)
        {
            case Phase.FadeIn:
                mElapsed += Time.DeltaTime;
                mGroup.Alpha = Ratio(mElapsed, FadeInTime);
                if (mElapsed >= FadeInTime) Next(Phase.Hold);
                break;
            case Phase.Hold:
                mElapsed += Time.UnscaledDeltaTime;
                if (mElapsed >= WaitingTime || (ClickToSkip && Tapped())) Next(Phase.WaitFadeOut);
                break;
            case Phase.WaitFadeOut:
                if ((OnWillFadeOut?.Invoke() ?? WillFadeOutReturn.WFOR_Continue) == WillFadeOutReturn.WFOR_Continue) Next(Phase.FadeOut);
                break;
            case Phase.FadeOut:
                mElapsed += Time.DeltaTime;
                mGroup.Alpha = 1f - Ratio(mElapsed, FadeOutTime);
                if (mElapsed >= FadeOutTime)
                {
                    mPhase = Phase.Idle;
                    OnFinished?.Invoke();
                }
                break;
        }
    }

    void Next(Phase phase)
    {
        mPhase = phase;
        mElapsed = 0f;
    }

    static float Ratio(float elapsed, float length) => length <= 0f ? 1f : Math.Clamp(elapsed / length, 0f, 1f);

    bool Tapped()
    {
        var input = Engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began)
                return true;
        return false;
    }
}
