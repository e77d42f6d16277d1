/*
 * Shows one buff in a panel near a given screen point and counts its time down. OnPreOpen takes
 * the buff and the point from the open arguments, places the panel, fills the texts and starts a
 * one-second subscription held by mSeconds. _UpdateSeconds redraws the time and, once none is
 * left, ends that subscription and swaps the Enable node for the Disable node. Closing the window
 * ends the subscription too.
 */
using System.Numerics;
using EL;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// One buff's name, effect and remaining time, in a small panel at the map's buff display the player tapped;
/// the time counts down each second and the panel turns to its ended look when the buff has run out. A tap
/// anywhere, or the back key, closes it.
/// </summary>
public sealed class UIMapBuffInfo : UIBase
{
    public static UIResource Res => UIConfig.UIMapBuffInfo;
    const string kPanel = "Content/Panel";

    Text? mTextTitle, mTextState, mCountDown;
    Node? mEnableRoot, mDisableRoot;
    IBuff? mBuff;
    Lifetime? mSeconds;
    /// <summary>
    /// Stays -1 until the first opening, which keeps Update from closing the window before then.
    /// </summary>
    long mOpenedFrame = -1;

    public string title => mTextTitle?.Value ?? "";
    public string state => mTextState?.Value ?? "";
    public string countdown => mCountDown?.Value ?? "";
    public bool running => mEnableRoot?.ActiveSelf ?? false;
    public Node? panel => Node.Find(kPanel);

    public static void RegisterTemplates() => UITemplateRegistry.Register(Res, BuildTemplate);

    protected override void OnCreate()
    {
        mTextTitle = Node.FindComponent<Text>(kPanel + "/Title");
        mTextState = Node.FindComponent<Text>(kPanel + "/State");
        mEnableRoot = Node.Find(kPanel + "/Enable");
        mDisableRoot = Node.Find(kPanel + "/Disable");
        mCountDown = Node.FindComponent<Text>(kPanel + "/Enable/CountDown");
    }

    /// <summary>A press anywhere after the panel has shown closes it (the map's own windows stand above it).</summary>
    protected override void Update()
    {
        // The press that opened the panel can still read as down in that same frame, so only later
        // frames count: opened in frame 500, a press closes it from 501 on.
        if (isOpen && mOpenedFrame >= 0 && Time.FrameCount > mOpenedFrame && Engine.Input.GetButtonDown(PointerButton.Left)) Close();
    }

    protected override void OnPreOpen(object?[] items)
    {
        mOpenedFrame = Time.FrameCount;
        // Arguments are the buff, then the screen point as a Vector3. Either may be missing or of
        // another type: without a buff the panel shows as ended, without a point it stays where it
        // was.
        mBuff = items.Length > 0 ? items[0] as IBuff : null;
        var at = items.Length > 1 && items[1] is Vector3 v ? new Vector2(v.X, v.Y) : (Vector2?)null;
        if (Node.Find("Content") is { RectTransform: { } content } && panel?.RectTransform is { } rect && at is { } screen
            && content.ScreenToLocal(screen, out var local))
        {
            // Clamp works with offsets from the middle of the area, so the anchors are centred
            // first.
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Clamp(local, content.Size, rect.Size);
        }
        int id = mBuff?.config?.Id ?? 0;
        string? key = id != 0 ? global::Game.Current.GetManager<ObjectMan>().GetBasicConfig(id)?.Name : null;
        if (mTextTitle != null) mTextTitle.Value = key != null ? I18N.Text(key) : "";
        if (mTextState != null) mTextState.Value = BuffUtility.GetBuffStateString(mBuff?.config);
        mEnableRoot?.SetActive(true);
        mDisableRoot?.SetActive(false);
        mSeconds?.Dispose();
        // The lifetime must exist before the first update, which may end it at once. A buff
        // already over leaves mSeconds null, and the next line then subscribes to nothing.
        mSeconds = new Lifetime();
        _UpdateSeconds();
        if (mSeconds != null) MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_UpdateSeconds, mSeconds);
    }

    protected override void OnPreClose()
    {
        mSeconds?.Dispose();
        mSeconds = null;
    }

    /// <summary>The panel stays whole on screen however near the edge the display stands.</summary>
    static Vector2 Clamp(Vector2 p, Vector2 area, Vector2 size)
    {
        // Half the free room on each axis: an area 1000 wide and a panel 360 wide allow -320 to
        // 320, so 450 becomes 320. The floor of 0 centres a panel larger than its area and keeps
        // Math.Clamp from throwing on a minimum above its maximum.
        float hx = Math.Max(0, (area.X - size.X) / 2), hy = Math.Max(0, (area.Y - size.Y) / 2);
        return new Vector2(Math.Clamp(p.X, -hx, hx), Math.Clamp(p.Y, -hy, hy));
    }

    void _UpdateSeconds()
    {
        // No buff counts as expiring at 0, so it is over at once. With expireAt 1000, time 998
        // leaves 2 seconds and time 1000 is already the end.
        long remaining = (mBuff?.expireAt ?? 0) - global::Game.GetTimestampSeconds();
        if (mCountDown != null) UIUtility.CountdownShortDDHHMMSS(mCountDown, Math.Max(0, remaining), " ");
        if (remaining > 0) return;
        mSeconds?.Dispose();
        mSeconds = null;
        mEnableRoot?.SetActive(false);
        mDisableRoot?.SetActive(true);
    }

    /// <summary>
    /// Enable and Disable take the same band, so just one of them may be active at a time.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UIMapBuffInfo)).Fill().With<UIMapBuffInfo>().Children(
            UIWindowFrame.Content(
                UIWindowFrame.Panel(360, 220).Children(
                    Ui("Title").Band(48, 1, y: -40, inset: 20).Label("", 28, color: UIPalette.Ink),
                    Ui("State").Band(64, 0.5f, y: 0, inset: 20).Label("", 22, color: UIPalette.Ink),
                    Ui("Enable").Band(40, 0, y: 38, inset: 20).Children(
                        Ui("CountDown").Fill().Label("", 24, color: UIPalette.Ink)),
                    Ui("Disable").Band(40, 0, y: 38, inset: 20).Hidden().Children(
                        Ui("Text").Fill().Label("#MapBuffEnded", 24, color: UIPalette.Ink))))).Build();
}
