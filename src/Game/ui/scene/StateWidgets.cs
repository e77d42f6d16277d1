using Solvane.Engine.Animation;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>A button with a list of looks (hidden, interactable, sprite, effect colour, label key), applied by index.</summary>
public sealed class UIButtonState : Component
{
    public struct State
    {
        public bool hide;
        public bool enabled;
        public Sprite? sprite;
        public Color color;
        /// <summary>A text key; empty for none.</summary>
        public string? text;
    }

    public Button? button;
    public Image? buttonGraphic;
    public Text? buttonText;
    public TextShadow? outline;
    public TextShadow? shadow;
    public State[] state = [];

    public event Action? onClick
    {
        add { if (button != null) button.Clicked += value; }
        remove { if (button != null) button.Clicked -= value; }
    }

    public string text
    {
        get => buttonText?.Value ?? string.Empty;
        set { if (buttonText != null) buttonText.Value = value; }
    }

    public void Setup(int i, string? text = null)
    {
        var s = state[i];
        button?.Node.SetActive(!s.hide);
        buttonText?.Node.SetActive(!s.hide);
        if (s.hide) return;
        if (button != null) button.Interactable = s.enabled;
        if (buttonGraphic != null) buttonGraphic.Sprite = s.sprite;
        if (outline != null) outline.EffectColor = s.color;
        if (shadow != null) shadow.EffectColor = s.color;
        if (text != null) this.text = text;
        if (!string.IsNullOrEmpty(s.text)) this.text = I18N.Text(s.text);
    }

    /// <summary>Look 0 when <paramref name="v"/>, else look 1 (the component's own switch stays <see cref="Component.Enabled"/> through the base).</summary>
    public new void Enabled(bool v, string? text = null) => Setup(v ? 0 : 1, text);

    protected override void OnCopied(CopyContext context) => state = (State[])state.Clone();
}

/// <summary>An image with a list of looks (shown, sprite, colour), applied by index.</summary>
public sealed class UIImageState : Component
{
    public struct State
    {
        public bool enabled;
        public Sprite? sprite;
        public Color color;
    }

    public Image? image;
    public State[] state = [];

    public void Setup(int i)
    {
        var s = state[i];
        if (image == null) return;
        image.Enabled = s.enabled;
        if (!s.enabled) return;
        image.Sprite = s.sprite;
        image.Color = s.color;
    }

    public new void Enabled(bool v) => Setup(v ? 0 : 1);

    protected override void OnCopied(CopyContext context) => state = (State[])state.Clone();
}

/// <summary>A preview's enabled and disabled looks: objects on or off, and each animated part's loop for the look.</summary>
public sealed class UIPreviewControl : Component
{
    public sealed class Extra
    {
        public UISkeletonGraphic? skeleton;
        public string[]? state;
    }

    public Node[] node = [];
    public UISkeletonGraphic? skeleton;
    /// <summary>Index 0 the enabled look's animation, 1 the disabled one's.</summary>
    public string[] skeletonState = ["enable", "disable"];
    public Extra[] skeletonList = [];

    public new void Enabled(bool v)
    {
        foreach (var n in node) n?.SetActive(v);
        int k = v ? 0 : 1;
        string name = skeletonState[k];
        skeleton?.SetAnimation(0, name, true);
        foreach (var e in skeletonList)
        {
            if (e.skeleton == null) continue;
            e.skeleton.SetAnimation(0, e.state is { } own && own.Length > k ? own[k] : name, true);
        }
    }
}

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

/// <summary>The toggles of a tab bar: at most one on; unless switching off is allowed, always one on.</summary>
public sealed class UISimpleToggleGroup : Component
{
    public bool m_AllowSwitchOff;
    List<UISimpleToggle> m_Toggles = new();

    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    public IReadOnlyList<UISimpleToggle> toggles => m_Toggles;

    public void RegisterToggle(UISimpleToggle t)
    {
        if (!m_Toggles.Contains(t)) m_Toggles.Add(t);
        if (!m_AllowSwitchOff && !AnyTogglesOn())
        {
            t.Set(true, true);
            NotifyToggleOn(t, true);
        }
    }

    public void UnregisterToggle(UISimpleToggle t)
    {
        m_Toggles.Remove(t);
        if (!m_AllowSwitchOff && !AnyTogglesOn() && m_Toggles.Count > 0)
        {
            m_Toggles[0].Set(true, true);
            NotifyToggleOn(m_Toggles[0], true);
        }
    }

    public void NotifyToggleOn(UISimpleToggle t, bool sendCallback)
    {
        if (t == null || !m_Toggles.Contains(t))
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Toggle {0} is not part of ToggleGroup {1}", t?.Node.Name, Node?.Name));
        foreach (var other in m_Toggles.ToArray())
            if (other != t) other.Set(false, sendCallback);
    }

    public bool AnyTogglesOn() => m_Toggles.Any(t => t.isOn);

    public IEnumerable<UISimpleToggle> ActiveToggles() => m_Toggles.Where(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = m_AllowSwitchOff;
        m_AllowSwitchOff = true;
        try
        {
            foreach (var t in m_Toggles.ToArray()) t.Set(false, sendCallback);
        }
        finally { m_AllowSwitchOff = old; }
    }

    protected override void OnCopied(CopyContext context) => m_Toggles = new();
}

/// <summary>Makes the toggle of its object non-interactable while it is on (a chosen tab cannot be chosen again).</summary>
public sealed class MBSelectNoClickToggle : Component
{
    Toggle? mToggle;

    protected override void Awake()
    {
        mToggle = GetComponent<Toggle>();
        if (mToggle == null) return;
        Connect(h => mToggle.ValueChanged += h, h => mToggle.ValueChanged -= h, OnValue);
        OnValue(mToggle.IsOn);
    }

    void OnValue(bool v)
    {
        if (mToggle != null) mToggle.Interactable = !v;
    }
}

/// <summary>Slides a marker to a place: 500 world units a second with an overshoot at the end.</summary>
public sealed class Follower : Component
{
    public const float kSpeed = 500f;
    public Node? target;
    Tweener<Vector3>? mTweener;

    public Tweener<Vector3>? tween => mTweener;

    public void Follow(Node? t)
    {
        mTweener?.Kill();
        mTweener = null;
        if (target == null) return;
        if (t == null)
        {
            target.SetActive(false);
            return;
        }
        target.SetActive(true);
        float seconds = Vector3.Distance(target.Position, t.Position) / kSpeed;
        mTweener = Engine.Tweens().Move(target, t.Position, seconds).SetEase(Ease.OutBack);
    }

    public void Finish()
    {
        mTweener?.Complete();
        mTweener = null;
    }
}

/// <summary>A tab bar's marker: it follows whichever toggle is switched on.</summary>
public sealed class AnimateCheckBox : Component
{
    public Toggle[] allToggle = [];
    Follower? mFollower;

    protected override void Awake()
    {
        mFollower = GetComponent<Follower>();
        Listen();
    }

    public void SetToggles(Toggle[] toggles)
    {
        allToggle = toggles ?? [];
        Listen();
    }

    void Listen()
    {
        foreach (var t in allToggle)
        {
            var toggle = t;
            Connect<Action<bool>>(h => toggle.ValueChanged += h, h => toggle.ValueChanged -= h, on => { if (on) mFollower?.Follow(toggle.Node); });
        }
        ResyncToggleState();
    }

    public void ResyncToggleState()
    {
        if (mFollower == null) return;
        mFollower.Follow(null);
        foreach (var t in allToggle)
            if (t.IsActiveAndEnabled) mFollower.Follow(t.Node);
        mFollower.Finish();
    }

    protected override void OnCopied(CopyContext context) => allToggle = Array.ConvertAll(allToggle, t => context.Map(t)!);
}

/// <summary>Phone hooks (the app's settings page, the loudspeaker) that have nothing to do on the desktop.</summary>
public static class ARBridge
{
    public static void OpenAppSetting() { }
    public static void ForceToSpeaker() { }
}
