using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Plays story sequences: each plot of the plot table moves the map camera to its point, names the roles that
/// walk onto the map for it, and shows its dialog lines one tap at a time in a box with up to two portraits on
/// each side; the speaker has a name plate and the bubble's tail. Between plots the box fades out and in. While
/// a sequence plays the HUD is hidden (theater mode, entered and left once per sequence); a role enters the map
/// when a line shows it and leaves after its last line of the sequence. Skip drops the rest of the current plot.
/// Hosted by the story window and by the tutorial's talk.
/// </summary>
public sealed class MBPlotComponent : Component
{
    public enum AvatarType { L1 = 0, L2 = 1, L3 = 2, R1 = 3, R2 = 4, R3 = 5 }

    /// <summary>The role that stays on the map through a story; the story window sends it off when it has closed.</summary>
    public const int kMainRole = 71001;
    public const float kFadeSeconds = 0.2f;
    public const float kCameraSeconds = 1f;

    public CanvasGroup dialogRoot = null!;
    public Text textContent = null!;
    public Button btnNext = null!, btnSkip = null!;
    public Node[] allAvatar = null!;
    public Node nameMale = null!, nameFemale = null!, nameRavo = null!;
    public Node talkMark = null!;

    Action? mCallback;
    readonly List<int> mPlotIdList = new();
    readonly List<DialogConfig> mDialogList = new();
    // Role id to the map position its plot named; kept across sequences.
    readonly Dictionary<int, string> mRolePosDict = new();
    readonly List<(int role, int index)> mLastWordsPosList = new();
    Action? mOnFinishHandler;
    int mTotalDialogPogress = -1;
    bool mHideHudFlag;
    readonly List<(int role, string picture, int slot, bool single)> mNpcWrapperList = new();
    Tween? mFade;
    bool mBound;

    // ---- what a test or a play reads -----------------------------------------------------------

    public bool isPlaying => mCallback != null || mPlotIdList.Count > 0 || mDialogList.Count > 0 || Node.ActiveSelf;
    /// <summary>The dialog box is shown and takes taps (the skip button's visibility stands for it).</summary>
    public bool isShown => btnSkip.Node.ActiveSelf;
    public int progress => mTotalDialogPogress;
    public bool holdsTheater => mHideHudFlag;
    public string text => textContent.Value;
    public IReadOnlyList<(int role, int index)> leaveList => mLastWordsPosList;
    public IReadOnlyList<int> plotsLeft => mPlotIdList;
    public int linesLeft => mDialogList.Count;
    public Node Avatar(AvatarType t) => allAvatar[(int)t];

    /// <summary>The plate shown for the speaker, or null.</summary>
    public Node? shownName => nameMale.ActiveSelf ? nameMale : nameFemale.ActiveSelf ? nameFemale : nameRavo.ActiveSelf ? nameRavo : null;

    // ---- host calls ----------------------------------------------------------------------------

    public void Setup(Action? onFinish)
    {
        mOnFinishHandler = onFinish;
        if (mBound) return;
        mBound = true;
        _FindParts();
        btnNext.Clicked += _OnBtnNextDialog;
        btnSkip.Clicked += _OnBtnSkip;
        Node.Find("Bg")?.GetComponent<Button>()?.AddClick(_OnBtnNextDialog);
        Node.Find("Dialog/Root")?.GetComponent<Button>()?.AddClick(_OnBtnNextDialog);
    }

    public void InitOnPreOpen()
    {
        mHideHudFlag = false;
        _Clear();
    }

    public void CleanupOnPostClose() => _Clear();

    /// <summary>Forgets the caller of the sequence on screen: a host that closes it then does not go on.</summary>
    public void DropCallback() => mCallback = null;

    /// <summary>Plays the plots <paramref name="plotIds"/> in order; <paramref name="cb"/> once when the sequence ends or is closed.</summary>
    public void ShowTalk(IEnumerable<int> plotIds, Action? cb)
    {
        // A sequence still running is ended first: its caller hears of it once.
        _EndUnfinished();
        mPlotIdList.Clear();
        mPlotIdList.AddRange(plotIds);
        mTotalDialogPogress = 0;
        mCallback = cb;
        mConfigs = global::Game.Current.configMan;
        // Leave marks belong to one sequence: indices restart at 0 for each, and a mark left by a sequence closed early
        // would send a role off in the middle of the next. Role places are kept: a role an earlier story placed walks
        // on at that place when a later story shows it without placing it.
        mLastWordsPosList.Clear();
        _PeekLastWordsPos();
        if (!mHideHudFlag)
        {
            mHideHudFlag = true;
            UIManager.Instance.SetTheaterMode(true);
        }
        Node.SetActive(true);
        _ShowButtons(false);
        _FadeIn();
    }

    // ---- sequence ------------------------------------------------------------------------------

    // The running game's tables, taken when a talk is shown: a talk reads its plots and lines from them.
    ConfigMan? mConfigs;
    ConfigMan configs => mConfigs ?? throw new InvalidOperationException("a talk's plots are read only while a talk is shown");

    PlotConfig? Plot(int id) => configs.GetOnePlotConfigByFilter(p => p.Id == id);

    DialogConfig? Line(int id) => configs.GetOneDialogConfigByFilter(d => d.DialogID == id);

    void _PeekLastWordsPos()
    {
        var table = new Dictionary<int, int>();
        var order = new List<int>();
        int i = 0;
        foreach (var plotId in mPlotIdList)
        {
            if (Plot(plotId) is not { } plot) continue;
            foreach (var dialogId in plot.DialogGroup)
            {
                if (Line(dialogId) is { } line)
                    foreach (var role in Speakers(line))
                    {
                        if (role < 1) continue;
                        if (!table.ContainsKey(role)) order.Add(role);
                        table[role] = i;
                    }
                i++;
            }
            foreach (var role in order) mLastWordsPosList.Add((role, table[role]));
        }
    }

    static IEnumerable<int> Speakers(DialogConfig line)
    {
        yield return line.LeftNPCs.Count > 0 ? line.LeftNPCs[0] : 0;
        yield return line.LeftNPCs.Count > 1 ? line.LeftNPCs[1] : 0;
        yield return line.RightNPCs.Count > 0 ? line.RightNPCs[0] : 0;
        yield return line.RightNPCs.Count > 1 ? line.RightNPCs[1] : 0;
    }

    void _FadeIn()
    {
        _RefreshCamera();
        _RefreshRolePos();
        _PrepearDialogs();
        _TryShowNextDialog();
        mFade?.Kill();
        dialogRoot.Alpha = 0;
        mFade = Engine.Tweens().Fade(dialogRoot, 1, kFadeSeconds).OnComplete(() => _ShowButtons(true));
    }

    void _FadeOut()
    {
        _ShowButtons(false);
        mFade?.Kill();
        dialogRoot.Alpha = 1;
        mFade = Engine.Tweens().Fade(dialogRoot, 0, kFadeSeconds).OnComplete(_TryShowNextPlot);
    }

    void _RefreshCamera()
    {
        if (mPlotIdList.Count == 0 || Plot(mPlotIdList[0]) is not { } plot || string.IsNullOrEmpty(plot.Camera)) return;
        if (SchoolScene.Find(Engine) is { } scene)
            scene.helper.SetCameraMoveTo(plot.Camera, scene.defaultCameraSize, kCameraSeconds, null);
    }

    void _RefreshRolePos()
    {
        if (mPlotIdList.Count == 0 || Plot(mPlotIdList[0]) is not { } plot) return;
        foreach (var entry in plot.Npc)
        {
            int colon = entry.IndexOf(':');
            if (colon < 0)
            {
                GameLog.Map.FormatWarning("plot {0} places {1} without a position", plot.Id, entry);
                continue;
            }
            int role = int.TryParse(entry[..colon], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 0;
            mRolePosDict[role] = entry[(colon + 1)..];
        }
    }

    void _PrepearDialogs()
    {
        mDialogList.Clear();
        if (mPlotIdList.Count == 0) return;
        int id = mPlotIdList[0];
        mPlotIdList.RemoveAt(0);
        if (Plot(id) is not { } plot)
        {
            GameLog.Map.FormatWarning("plot {0} is not in the plot table", id);
            return;
        }
        foreach (var dialogId in plot.DialogGroup)
        {
            if (Line(dialogId) is { } line) mDialogList.Add(line);
            else GameLog.Map.FormatWarning("plot {0} names dialog {1}, which is not in the dialog table", id, dialogId);
        }
    }

    bool _TryShowNextDialog()
    {
        if (mDialogList.Count == 0) return false;
        var line = mDialogList[0];
        mDialogList.RemoveAt(0);
        _ShowDialogEx(line);
        return true;
    }

    void _TryShowNextPlot()
    {
        if (btnSkip.Node.ActiveSelf) _FadeOut();
        else if (mPlotIdList.Count > 0) _FadeIn();
        else
        {
            var cb = mCallback;
            mCallback = null;
            mOnFinishHandler?.Invoke();
            cb?.Invoke();
            _Clear();
        }
    }

    void _OnBtnNextDialog()
    {
        if (!btnSkip.Node.ActiveSelf) return;
        mTotalDialogPogress++;
        if (!_TryShowNextDialog()) _TryShowNextPlot();
        _RefreshRoleLeave();
    }

    /// <summary>What the skip button does: the rest of the current plot is dropped.</summary>
    public void Skip() => _OnBtnSkip();

    void _OnBtnSkip()
    {
        if (!btnSkip.Node.ActiveSelf) return;
        mTotalDialogPogress += mDialogList.Count + 1;
        mDialogList.Clear();
        _TryShowNextPlot();
        _RefreshRoleLeave();
    }

    void _RefreshRoleLeave()
    {
        for (int k = mLastWordsPosList.Count - 1; k >= 0; k--)
        {
            var (role, index) = mLastWordsPosList[k];
            if (index >= mTotalDialogPogress) continue;
            UIUtility.TryReleasePlotCharacter(role, false);
            mLastWordsPosList.RemoveAt(k);
            GameLog.Map.FormatDebug("plot set role {0} leave at {1}", role, index);
        }
    }

    void _ShowButtons(bool on)
    {
        btnSkip.Node.SetActive(on);
        btnNext.Node.SetActive(on);
    }

    /// <summary>A sequence closed from outside (close-all, a scene change) still lets its caller go on, once.</summary>
    void _EndUnfinished()
    {
        var cb = mCallback;
        mCallback = null;
        if (cb == null) return;
        GameLog.Map.Debug("plot sequence closed before its end: going on");
        cb();
    }

    void _Clear()
    {
        mFade?.Kill();
        mFade = null;
        _EndUnfinished();
        mPlotIdList.Clear();
        mDialogList.Clear();
        _ShowButtons(false);
        Node.SetActive(false);
        if (mHideHudFlag)
        {
            mHideHudFlag = false;
            UIManager.Instance.SetTheaterMode(false);
        }
    }

    // ---- one line --------------------------------------------------------------------------------

    void _ShowDialogEx(DialogConfig line)
    {
        textContent.Value = I18N.Text(line.Content);
        _ResetNpc();
        _ExtractNpc(line);
        (int role, Node view)? speaker = null;
        foreach (var (role, picture, slot, single) in mNpcWrapperList)
        {
            var view = _GetAvatarRoot(slot, single);
            _RefreshNpc(role, picture, _GetAvatarScale(single, slot == line.PositionId), view);
            if (slot == line.PositionId) speaker = (role, view);
        }
        if (speaker is not { } s) return;
        _RefreshName(s.role, s.view);
        _RefreshHighlight(s.view);
        _RefreshTalkingBubbleTail(s.view, line.PositionId > 2);
    }

    void _ResetNpc()
    {
        foreach (var a in allAvatar) a.SetActive(false);
        nameMale.SetActive(false);
        nameFemale.SetActive(false);
        nameRavo.SetActive(false);
    }

    void _ExtractNpc(DialogConfig line)
    {
        mNpcWrapperList.Clear();
        bool leftSingle = line.LeftNPCs.Count == 1, rightSingle = line.RightNPCs.Count == 1;
        if (line.LeftNPCs.Count > 0) mNpcWrapperList.Add((line.LeftNPCs[0], line.LeftPicture, 1, leftSingle));
        if (line.LeftNPCs.Count > 1) mNpcWrapperList.Add((line.LeftNPCs[1], line.LeftPicture2, 2, leftSingle));
        if (line.RightNPCs.Count > 0) mNpcWrapperList.Add((line.RightNPCs[0], line.RightPicture, 3, rightSingle));
        if (line.RightNPCs.Count > 1) mNpcWrapperList.Add((line.RightNPCs[1], line.RightPicture2, 4, rightSingle));
    }

    Node _GetAvatarRoot(int slot, bool single) => allAvatar[(int)(slot switch
    {
        1 => single ? AvatarType.L3 : AvatarType.L1,
        2 => AvatarType.L2,
        3 => single ? AvatarType.R3 : AvatarType.R1,
        _ => AvatarType.R2,
    })];

    public static float _GetAvatarScale(bool single, bool speaking) => single ? (speaking ? 1.34f : 1.14f) : (speaking ? 1.2f : 1.0f);

    void _RefreshNpc(int role, string picture, float scale, Node view)
    {
        _SetRoleEnter(role);
        var overlay = view.ChildCount > 0 ? view.GetChild(0) : null;
        view.GetComponent<UIImageRes>()?.SetImage(picture);
        overlay?.GetComponent<UIImageRes>()?.SetImage(picture);
        overlay?.SetActive(true);
        view.SetActive(true);
        view.SetAsLastSibling();
        view.LocalScale = new Vector3(scale, scale, scale);
    }

    void _SetRoleEnter(int role)
    {
        if (!mRolePosDict.TryGetValue(role, out var pos)) return;
        GameLog.Map.FormatDebug("plot set role {0} enter", role);
        SchoolScene.Find(Engine)?.helper.SetRoleIdle(role, (ObjDirection2D)0, pos);
    }

    void _RefreshName(int role, Node view)
    {
        var game = global::Game.Current;
        int gender = game.GetManager<MapRoleMan>().GetRoleConfigById(role)?.Gender ?? 0;
        var plate = gender switch { 1 => nameMale, 0 => nameRavo, _ => nameFemale };
        if (plate.ChildCount > 0 && plate.GetChild(0).GetComponent<Text>() is { } label)
            label.Value = game.GetManager<ObjectMan>().GetBasicConfig(role) is { } basic ? I18N.Text(basic.Name) : "";
        plate.SetActive(true);
        plate.Position = view.Position;
    }

    static void _RefreshHighlight(Node view)
    {
        if (view.ChildCount > 0) view.GetChild(0).SetActive(false);
        view.SetAsLastSibling();
    }

    void _RefreshTalkingBubbleTail(Node view, bool right)
    {
        if (view.Find("SP") is { } sp) talkMark.Position = new Vector3(sp.Position.X, talkMark.Position.Y, 0);
        talkMark.LocalScale = right ? new Vector3(-1, 1, 1) : Vector3.One;
    }

    void _FindParts()
    {
        var n = Node;
        dialogRoot = n.FindComponent<CanvasGroup>("Dialog");
        textContent = n.FindComponent<Text>("Dialog/Root/Text");
        btnNext = n.FindComponent<Button>("Dialog/BtnNext");
        btnSkip = n.FindComponent<Button>("Dialog/BtnSkip");
        allAvatar = new[] { "L1", "L2", "L3", "R1", "R2", "R3" }.Select(a => n.Find("Dialog/Portraits/" + a)!).ToArray();
        nameMale = n.Find("Dialog/NameMale")!;
        nameFemale = n.Find("Dialog/NameFemale")!;
        nameRavo = n.Find("Dialog/NameRavo")!;
        talkMark = n.Find("Dialog/TalkMark")!;
    }

    // ---- template --------------------------------------------------------------------------------

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#PlotNext"] = "Next",
        ["#PlotSkip"] = "Skip",
    };

    const float kBoxHeight = 230;

    /// <summary>A portrait view: its picture, the listener's shade over it (the same picture), and the bubble anchor "SP".</summary>
    static UILayout Portrait(string name, float x, float spX)
    {
        // Its pivot at the foot: the name plate goes there, on the box's top edge.
        return Ui(name).Box(230, 230, 0.5f, 0, x, kBoxHeight + 20).Panel(Color.White, catchInput: false)
            .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.Node.RectTransform!.Pivot = new Vector2(0.5f, 0); }).Hidden().Children(
                Ui("Overlay").Fill().Panel(UIPalette.Windows.PlotListener, catchInput: false)
                    .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.mStartupColor = UIPalette.Windows.PlotListener; }),
                Ui("SP").Box(4, 4, 0.5f, 0, spX, 0));
    }

    static UILayout NamePlate(string name, Color color) =>
        Ui(name).Box(200, 48).Panel(color, catchInput: false).Hidden().Children(
            Ui("Text").Fill(8, 0, 8, 0).Label("", 24, color: UIPalette.OnButton));

    /// <summary>The component's layout: a tap surface over the map ("Bg"), the portraits, and the dialog box ("Root").</summary>
    public static UILayout Layout(string name = "Plot")
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return Ui(name).Fill().With<MBPlotComponent>().Hidden().Children(
            Ui("Bg").Fill().Panel(UIPalette.TapCatcher).With<Button>(),
            Ui("Dialog").Fill().With<CanvasGroup>().Children(
                // The portraits have a layer of their own under the box: the speaker is raised over the listeners,
                // never over the box, its tail or the name plate on its foot.
                Ui("Portraits").Fill().Children(
                    Portrait("L1", -150, 40), Portrait("L2", -40, 40), Portrait("L3", -110, 40),
                    Portrait("R1", 150, -40), Portrait("R2", 40, -40), Portrait("R3", 110, -40)),
                Ui("Root").Box(520, kBoxHeight, 0.5f, 0, 0, kBoxHeight / 2 + 24).Panel(UIPalette.Paper).With<Button>().Children(
                    Ui("Text").Fill(24, 56, 24, 34).Label("", 24, TextAlignment.UpperLeft)),
                // The bubble's tail: a tab of the box's paper above its top edge, under the speaker's portrait (its
                // anchor "SP" lies a little inwards of the portrait's middle).
                Ui("TalkMark").Box(34, 26, 0.5f, 0, 40, kBoxHeight + 30).Panel(UIPalette.Paper, catchInput: false),
                NamePlate("NameMale", UIPalette.Windows.PlotNameMale),
                NamePlate("NameFemale", UIPalette.Windows.PlotNameFemale),
                NamePlate("NameRavo", UIPalette.Windows.PlotNameNarrator),
                Ui("BtnSkip").Box(120, 52, 1, 1, -80, -60).Button(UIPalette.Neutral, "#PlotSkip", 22).Hidden(),
                // Next stands at the box's foot in the middle, over no button of the map's menu (the board's and
                // the entries' stand in the bottom corners), so a tap made twice on the last line opens nothing.
                Ui("BtnNext").Box(150, 52, 0.5f, 0, 0, 54).Button(UIPalette.Confirm, "#PlotNext", 22).Hidden()));
    }
}
