using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// A tab: a toggle that a tap can only switch on. Besides its check mark it shows its normal root while off and
/// its selected and content roots while on; in a group, switching one on switches the others off.
/// </summary>
public class UISimpleToggle : Selectable, IPointerClickHandler, IAnimatedPropertiesListener
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    public const float kFadeSeconds = 0.1f;

    public ToggleTransition toggleTransition = ToggleTransition.Fade;
    public Graphic? graphic;
    public UISimpleToggleGroup? m_Group;
    public Node? m_NormalRoot;
    public Node? m_SelectedRoot;
    public Node? m_ContentRoot;
    public bool m_IsOn;

    public event Action<bool>? onValueChanged;

    float mFadeTarget = -1f;

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool v) => Set(v, false);

    /// <summary>The earlier name of <see cref="Set"/>, kept for the callers that switch tabs from code.</summary>
    public void SetIsOn(bool on, bool notify = true) => Set(on, notify);

    public UISimpleToggleGroup? group
    {
        get => m_Group;
        set
        {
            m_Group = value;
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    public void Set(bool value, bool sendCallback)
    {
        Show(m_NormalRoot, !value);
        Show(m_SelectedRoot, value);
        Show(m_ContentRoot, value);
        if (m_IsOn == value) return;
        m_IsOn = value;
        if (m_Group != null && IsActiveAndEnabled && (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff)))
        {
            m_IsOn = true;
            m_Group.NotifyToggleOn(this, sendCallback);
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) onValueChanged?.Invoke(m_IsOn);
    }

    static void Show(Node? n, bool on)
    {
        if (n != null && n.ActiveSelf != on) n.SetActive(on);
    }

    void PlayEffect(bool instant)
    {
        if (graphic == null) return;
        float target = m_IsOn ? 1f : 0f;
        if (instant)
        {
            graphic.Color = graphic.Color.WithAlpha(target);
            mFadeTarget = -1f;
        }
        else mFadeTarget = target;
    }

    protected override void Update()
    {
        if (graphic == null || mFadeTarget < 0f) return;
        float a = graphic.Color.A;
        float step = Time.UnscaledDeltaTime / kFadeSeconds;
        a = a < mFadeTarget ? MathF.Min(mFadeTarget, a + step) : MathF.Max(mFadeTarget, a - step);
        graphic.Color = graphic.Color.WithAlpha(a);
        if (a == mFadeTarget) mFadeTarget = -1f;
    }

    /// <summary>
    /// An animation wrote the control's properties: when the check mark's alpha no longer tells the state, the
    /// state is set again through <see cref="Set"/> with notification (the check mark follows the state).
    /// </summary>
    public void OnDidApplyAnimationProperties()
    {
        if (graphic == null) return;
        bool c = MathF.Abs(graphic.Color.A) >= 1e-6f;
        if (c == m_IsOn) return;
        m_IsOn = c;
        Set(!c, true);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != Solvane.Engine.Input.PointerButton.Left || m_IsOn) return;
        InternalToggle();
    }

    /// <summary>Keyboard or controller submit: toggles either way.</summary>
    public void OnSubmit() => InternalToggle();

    void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Set(!m_IsOn, true);
    }

    void SetToggleGroup(UISimpleToggleGroup? newGroup, bool setMemberValue)
    {
        m_Group?.UnregisterToggle(this);
        if (setMemberValue) m_Group = newGroup;
        if (newGroup != null && IsActiveAndEnabled)
        {
            newGroup.RegisterToggle(this);
            if (m_IsOn) newGroup.NotifyToggleOn(this, true);
        }
    }

    protected override void OnEnable()
    {
        SetToggleGroup(m_Group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        // Leaves the group but remembers it for the next enabling.
        m_Group?.UnregisterToggle(this);
    }

    protected override void Start() => PlayEffect(true);
}
