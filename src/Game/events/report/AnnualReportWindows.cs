using System.Collections;
using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The annual report: a greeting, then one page per statistic with its title, value (typed out, or rolled in like a
/// mechanical counter) and a comment typed out, then a card with every value, the keyword that sums the player up,
/// and buttons to close, replay and share a picture of the card. A tap goes on; while an animation runs a tap skips
/// it (on the statistic pages the page then stands complete at once). Once the card was revealed, later openings go
/// straight to it. The pages lie over a shared background with its projection and fireworks.
/// </summary>
public sealed class UIAnnualReport : UIBase, INavBack
{
    public const string kBtn = "BtnNext", kMask = "AnimMask", kBtnMask = "AnimMask/BtnSkip", kFlash = "Flash";
    public const string kNotice = "Notice", kBg = "Bg", kStep = "Step", kResult = "Result";
    public const int kPages = 3;

    /// <summary>A part of the report under the window; <see cref="Init"/> runs once when the window is made.</summary>
    public abstract class Group : Component
    {
        public UIAnnualReport parent = null!;
        public AnnualReport? activity => parent.Activity;
        public abstract void Init();

        protected void Bind(string path, Action click)
        {
            if (Node.Find(path)?.GetComponent<Button>() is { } b) b.AddClick(click);
            else GameLog.UI.FormatWarning("button path null : {0} - {1}", Node.Name, path);
        }
    }

    /// <summary>A page of the report's sequence.</summary>
    public abstract class ReportStep : Group
    {
        /// <summary>The page becomes the current one.</summary>
        public abstract void Refresh();
        /// <summary>The player asks to go on: true when the page took the request, false when the window may move on.</summary>
        public abstract bool NextStep();
        /// <summary>A tap during an animation: the page jumps to the end of its current animation.</summary>
        public abstract void SkipStep();
    }

    public MBReportNotice groupNotice { get; private set; } = null!;
    public MBReportBg groupBg { get; private set; } = null!;
    public MBReportStep groupStep { get; private set; } = null!;
    public MBReportResult groupResult { get; private set; } = null!;
    public Button btn { get; private set; } = null!;
    public Node mask { get; private set; } = null!;
    public Button btnMask { get; private set; } = null!;
    public Image flash { get; private set; } = null!;
    /// <summary>Fade-in (x) and fade-out (y) of the flash, seconds.</summary>
    public Vector2 flashDuration = new(0.2f, 0.2f);
    Group[] mList = [];
    ReportStep[] mSeq = [];
    Tween? mFlashTween;

    /// <summary>Index of the current page (notice, steps, result); -1 before the first, 3 once past the last.</summary>
    public int step { get; private set; } = -1;
    public AnnualReport? Activity { get; private set; }
    /// <summary>The game the report was opened in, taken as it opens: its pages read the player from it.</summary>
    public Game game { get; private set; } = null!;

    protected override void OnCreate()
    {
        groupNotice = Node.FindComponent<MBReportNotice>(kNotice);
        groupBg = Node.FindComponent<MBReportBg>(kBg);
        groupStep = Node.FindComponent<MBReportStep>(kStep);
        groupResult = Node.FindComponent<MBReportResult>(kResult);
        btn = Node.FindComponent<Button>(kBtn);
        mask = Node.Find(kMask)!;
        btnMask = Node.FindComponent<Button>(kBtnMask);
        flash = Node.FindComponent<Image>(kFlash);
        mList = [groupNotice, groupBg, groupStep, groupResult];
        mSeq = [groupNotice, groupStep, groupResult];
        foreach (var g in mList)
        {
            g.parent = this;
            g.Init();
        }
        btn.AddClick(NextStep);
        btnMask.AddClick(SkipStep);
    }

    protected override void OnPreOpen(object?[] items)
    {
        game = Game.Current;
        Activity = this.GameManager<ActivityMan>().Lookup<AnnualReport>(ActivityType.AnnualReport);
        if (Activity is not { data: not null })
        {
            GameLog.UI.Here().Warning("no parsed report: the window closes");
            Close();
            return;
        }
        if (Activity.Visited) Result();
        else Replay();
    }

    public void OnNavBack() => Close();

    /// <summary>Everything again from the greeting.</summary>
    public void Replay()
    {
        btn.Interactable = true;
        mask.SetActive(false);
        flash.Node.SetActive(false);
        foreach (var g in mList) g.Node.SetActive(false);
        step = -1;
        NextStep();
    }

    /// <summary>Straight to the card in its final layout; the go-on button does nothing there.</summary>
    public void Result()
    {
        groupStep.Node.SetActive(false);
        groupNotice.Node.SetActive(false);
        mask.SetActive(false);
        flash.Node.SetActive(false);
        groupResult.Node.SetActive(true);
        step = kPages;
        btn.Interactable = false;
        groupResult.Refresh();
        groupResult.FillCard();
        groupResult.DisplayCard();
    }

    public void NextStep()
    {
        if (step >= kPages)
        {
            GameLog.UI.Error("no more step");
            return;
        }
        if (step >= 0)
        {
            if (mSeq[step].NextStep()) return;
            mSeq[step].Node.SetActive(false);
        }
        step++;
        var page = mSeq[step];
        page.Node.SetActive(true);
        page.Refresh();
        page.NextStep();
    }

    public void SkipStep()
    {
        if (step >= 0 && step < kPages) mSeq[step].SkipStep();
    }

    /// <summary>While an animation plays the go-on button is covered: taps reach the skip button.</summary>
    public void Mask(bool on)
    {
        if (mask.GetComponent<Image>() is { } img) img.Color = UIPalette.Clear;
        mask.SetActive(on);
    }

    /// <summary>A white flash over the screen; returns its fade-in time.</summary>
    public float Flash()
    {
        mFlashTween?.Kill();
        flash.Color = UIPalette.EventCards.ReportFlash.WithAlpha(0);
        flash.Node.SetActive(true);
        var tweens = Engine.Tweens();
        mFlashTween = tweens.Fade(flash, 1, flashDuration.X).OnComplete(() =>
            mFlashTween = tweens.Fade(flash, 0, flashDuration.Y).OnComplete(() =>
            {
                mFlashTween = null;
                flash.Node.SetActive(false);
            }));
        return flashDuration.X;
    }

    protected override void OnPostClose()
    {
        mFlashTween?.Kill();
        mFlashTween = null;
    }
}

/// <summary>The greeting page: the player's name, a button to start and one to close.</summary>
public sealed class MBReportNotice : UIAnnualReport.ReportStep
{
    public Text desc = null!;

    public override void Init()
    {
        desc = Node.FindComponent<Text>("Panel/Desc");
        Bind("Panel/BtnConfirm", () => parent.NextStep());
        Bind("Panel/BtnClose", () => parent.Close());
    }

    public override void Refresh()
    {
        parent.groupBg.Setup(false, false);
        desc.Value = I18N.FormatText(ReportWindows.kGreeting, ReportWindows.PlayerName(parent.game));
    }

    public override bool NextStep() => false;
    public override void SkipStep() { }
}

/// <summary>
/// One page per statistic: an intro over the background, then for each row its picture, the title typed out, the
/// value typed or rolled, the comment typed; a tap goes to the next row, and past the last to the card.
/// </summary>
public sealed class MBReportStep : UIAnnualReport.ReportStep
{
    public const string kNumberRoller = "number_roller";
    public CanvasGroup group = null!;
    public Text desc1 = null!, desc2 = null!, value = null!;
    public UIImageRes image = null!;
    public Node imgContinue = null!, content = null!;
    public MBNumberRoller number = null!;
    /// <summary>The picture's clips: "{letter}_show" and "{letter}_idle" for each row, A for the first.</summary>
    public ClipPlayerComponent? anim;
    public float charPerSecond = 10;
    public float charInterval;
    public MBReportBg bg = null!;
    /// <summary>Index of the current row of the report's pages; -2 before the intro.</summary>
    public int step { get; private set; } = -2;
    public AnnualReportConfig? stepConf { get; private set; }
    public int stepV { get; private set; }
    public override void Init()
    {
        charInterval = 1 / charPerSecond;
        bg = parent.groupBg;
        group = Node.GetComponent<CanvasGroup>()!;
        content = Node.Find("Content")!;
        image = Node.FindComponent<UIImageRes>("Content/Image");
        anim = image.Node.GetComponent<ClipPlayerComponent>();
        desc1 = Node.FindComponent<Text>("Content/Title");
        value = Node.FindComponent<Text>("Content/Value");
        number = Node.FindComponent<MBNumberRoller>("Content/Number");
        desc2 = Node.FindComponent<Text>("Content/Desc");
        imgContinue = Node.Find("Continue")!;
    }

    public override void Refresh()
    {
        bg.Setup(true, true);
        step = -2;
        StopAllCoroutines();
        StartCoroutine(Intro());
    }

    IEnumerator Intro()
    {
        content.SetActive(false);
        imgContinue.SetActive(false);
        parent.Mask(true);
        yield return new WaitForSeconds(bg.Animate("show", null));
        content.SetActive(true);
        parent.Mask(false);
        NextStep();
        bg.Effect(true);
        bg.Animate("open", "open_idle");
    }

    public override bool NextStep()
    {
        step++;
        if (step < 0) return true;
        StopAllCoroutines();
        var e = activity;
        if (e?.data is not { } data || step >= e.confStep.Count) return false;
        stepConf = e.confStep[step];
        stepV = ReferenceEquals(stepConf, e.confSummary) ? (data.Count > 0 ? data[0] : 0) : (step < data.Count ? data[step] : 0);
        ActivateStep(stepConf, stepV, false);
        return true;
    }

    public override void SkipStep()
    {
        if (step < 0 || stepConf == null) return;
        group.Alpha = 1;
        parent.Mask(false);
        imgContinue.SetActive(true);
        StopAllCoroutines();
        ActivateStep(stepConf, stepV, true);
    }

    void ActivateStep(AnnualReportConfig row, int v, bool skip)
    {
        var e = activity!;
        image.SetImage(row.Image);
        desc1.Value = I18N.Text(row.Title);
        desc2.Value = e.DescText(v, row);
        value.Value = e.ValueText(v, row);
        bool roller = row.Effect == kNumberRoller;
        if (skip)
        {
            value.Node.SetActive(!roller);
            number.Node.SetActive(roller);
            if (roller)
            {
                number.Setup(v, e.ValueSuffix(row));
                number.Stop();
            }
            return;
        }
        value.Node.SetActive(false);
        number.Node.SetActive(false);
        StartCoroutine(Typing(row, v));
        StartCoroutine(Animate());
    }

    /// <summary>The row's letter: A for the first row, B for the second, and so on.</summary>
    public static char Letter(int step) => (char)('A' + step);

    /// <summary>The picture's show clip of the current row, then, once it has played, its idle clip.</summary>
    IEnumerator Animate()
    {
        if (anim == null) yield break;
        char letter = Letter(step);
        anim.Play(letter + "_show");
        yield return new WaitForSeconds(anim.Player.Current?.Length ?? 0);
        anim.Play(letter + "_idle");
    }

    IEnumerator Typing(AnnualReportConfig row, int v)
    {
        string title = desc1.Value, desc = desc2.Value, text = value.Value;
        desc1.Value = desc2.Value = value.Value = "";
        imgContinue.SetActive(false);
        parent.Mask(true);
        yield return TypingOnce(desc1, title);
        if (row.Effect == kNumberRoller)
        {
            value.Node.SetActive(false);
            number.Node.SetActive(true);
            number.Setup(v, activity!.ValueSuffix(row));
            yield return number.Animate();
        }
        else
        {
            value.Node.SetActive(true);
            yield return TypingOnce(value, text);
        }
        yield return TypingOnce(desc2, desc);
        parent.Mask(false);
        yield return new WaitForSeconds(0.5f);
        imgContinue.SetActive(true);
    }

    /// <summary>Types a text one character (text element) at a time, at most one a frame, the first at once.</summary>
    IEnumerator TypingOnce(Text text, string full)
    {
        if (full.Length == 0) yield break;
        var starts = StringInfo.ParseCombiningCharacters(full);
        int shown = 1;
        text.Value = Prefix(full, starts, shown);
        float t = 0;
        while (shown < starts.Length)
        {
            yield return null;
            t += Time.DeltaTime;
            if (t < charInterval) continue;
            t -= charInterval;
            shown++;
            text.Value = Prefix(full, starts, shown);
        }
    }

    static string Prefix(string full, int[] starts, int count) => count >= starts.Length ? full : full[..starts[count]];

    /// <summary>A pause of <paramref name="seconds"/> during which taps skip.</summary>
    public IEnumerator Animate(float seconds)
    {
        imgContinue.SetActive(false);
        parent.Mask(true);
        yield return new WaitForSeconds(seconds);
        parent.Mask(false);
        imgContinue.SetActive(true);
    }

    protected override void OnDisable() => anim?.Player.Stop();
}

/// <summary>
/// The card: the keyword, the player's name and id, every value with its name; first previewed over the fireworks,
/// then revealed with a flash in its final layout with the close, replay and share buttons. The reveal marks the
/// report seen. The shared picture is captured once while the page stays shown.
/// </summary>
public sealed class MBReportResult : UIAnnualReport.ReportStep
{
    public const string sharedFileName = "SolvaneMergeAnnualReport.png";
    public const string kCardShow = "G_show", kCardIdle = "G_idle";
    public Text keyword = null!, userName = null!, userId = null!;
    public Node anchor1 = null!, anchor2 = null!, card = null!, group = null!, shareRoot = null!, imgContinue = null!;
    /// <summary>The card's clips: its show and its idle.</summary>
    public ClipPlayerComponent? anim;
    public readonly List<(Text key, Text value)> value = new();
    /// <summary>-1 after a refresh, 0 once previewed, 1 once revealed.</summary>
    public int step { get; private set; } = -1;
    readonly CapturedShare mShare = new(sharedFileName);
    /// <summary>The captured card, kept until the page is hidden.</summary>
    public Texture? snapshot => mShare.picture;
    /// <summary>Captures taken since the page was shown.</summary>
    public int captures => mShare.captures;

    public override void Init()
    {
        anchor1 = Node.Find("Anchor1")!;
        anchor2 = Node.Find("Anchor2")!;
        card = Node.Find("Anchor2/Card")!;
        anim = card.GetComponent<ClipPlayerComponent>();
        shareRoot = card;
        keyword = card.FindComponent<Text>("Keyword");
        userName = card.FindComponent<Text>("UserName");
        userId = card.FindComponent<Text>("UserId");
        var rows = card.Find("Values")!;
        for (int i = 0; i < rows.ChildCount; i++)
            value.Add((rows.GetChild(i).FindComponent<Text>("Key"), rows.GetChild(i).FindComponent<Text>("Value")));
        group = Node.Find("Group")!;
        imgContinue = Node.Find("Continue")!;
        Bind("Group/BtnClose", () => parent.Close());
        Bind("Group/BtnReplay", () => parent.Replay());
        Bind("Group/BtnShare", ShareClick);
    }

    public override void Refresh() => step = -1;

    public override bool NextStep()
    {
        if (step >= 1) return true;
        step++;
        StopAllCoroutines();
        StartCoroutine(step == 0 ? Preview() : Reveal());
        return true;
    }

    public override void SkipStep() { }

    IEnumerator Preview()
    {
        var bg = parent.groupBg;
        bg.Setup(true, true);
        bg.Firework(true);
        group.SetActive(false);
        FillCard();
        Place(anchor1);
        imgContinue.SetActive(false);
        parent.Mask(true);
        anim?.Play(kCardShow);
        yield return new WaitForSeconds(anim?.Player.Current?.Length ?? 0);
        parent.Mask(false);
        anim?.Play(kCardIdle);
        yield return new WaitForSeconds(0.5f);
        imgContinue.SetActive(true);
    }

    IEnumerator Reveal()
    {
        yield return new WaitForSeconds(parent.Flash());
        DisplayCard();
    }

    void Place(Node anchor)
    {
        card.SetParent(anchor, false);
        card.LocalPosition = Vector3.Zero;
        card.LocalScale = Vector3.One;
    }

    /// <summary>The final layout: the picture without its projection, no fireworks, the buttons; the report counts as seen.</summary>
    public void DisplayCard()
    {
        var bg = parent.groupBg;
        bg.Setup(true, false);
        bg.Firework(false);
        imgContinue.SetActive(false);
        group.SetActive(true);
        Place(anchor2);
        anim?.Play(kCardIdle);
        step = 1;
        activity?.MarkVisited();
    }

    public void FillCard()
    {
        if (activity is not { data: { } data } e) return;
        keyword.Value = e.confSummary != null && data.Count > 0 ? e.ValueText(data[0], e.confSummary) : "";
        userName.Value = ReportWindows.PlayerName(parent.game);
        userId.Value = "ID:" + ReportWindows.PlayerId(parent.game);
        for (int i = 0; i < value.Count; i++)
        {
            bool shown = i < data.Count && i < e.confStep.Count;
            value[i].key.Node.Parent?.SetActive(shown);
            if (!shown) continue;
            value[i].key.Value = I18N.Text(e.confStep[i].Name);
            value[i].value.Value = e.ValueText(data[i], e.confStep[i]);
        }
    }

    // The buttons stay out of the picture.
    void ShareClick() => mShare.Share(shareRoot, capturing: () => group.SetActive(false), captured: () => group.SetActive(true));

    protected override void OnDisable()
    {
        anim?.Player.Stop();
        mShare.Drop();
    }
}

/// <summary>
/// The report's background: its picture, the projection over it (widened to cover wider screens) with its effect,
/// and fireworks from pooled templates at random spawn points, a fixed number per run.
/// </summary>
public sealed class MBReportBg : UIAnnualReport.Group
{
    /// <summary>The width the projection's graphic is drawn for; wider parents stretch it across.</summary>
    public const float kProjectionWidth = 857.53f;
    public Node objBg = null!, objProj = null!, projEffect = null!, fireworkRoot = null!, fireworkPos = null!;
    /// <summary>The projection's graphic, a skeleton that plays the projection's animations; none in a template without one.</summary>
    public Node? graphic;
    public readonly List<Node> firework = new();
    public int fireworkLimit = 10;
    public Vector2 fireworkScale = new(0.8f, 1.4f);
    public Vector2 fireworkInterval = new(0.15f, 0.45f);
    public float fireworkDuration = 1.2f;
    public Coroutine? fireworkRoutine { get; private set; }
    public int fireworkCount { get; private set; }
    readonly List<(int template, Node node)> mLive = new();

    /// <summary>The pools the fireworks come from and go back to, taken as the background is set up.</summary>
    GameObjectPoolManager pools = null!;
    static PoolItemType KeyOf(int template) => PoolItemType.REPORT_FIREWORK_1 + template;

    public IReadOnlyList<Node> live => mLive.Select(l => l.node).ToList();

    public override void Init()
    {
        pools = GameObjectPoolManager.Instance;
        objBg = Node.Find("Picture")!;
        objProj = Node.Find("Projection")!;
        graphic = objProj.Find("Graphic");
        projEffect = objProj.Find("Effect")!;
        fireworkRoot = Node.Find("Fireworks")!;
        fireworkPos = Node.Find("FireworkPos")!;
        firework.Clear();
        foreach (var f in ReportWindows.FireworkTemplates()) firework.Add(f);
        for (int i = 0; i < firework.Count && i < 5; i++)
            if (!pools.HasPool(KeyOf(i))) pools.PreparePool(KeyOf(i), firework[i]);
        fireworkRoot.SetActive(false);
    }

    public void Setup(bool bg, bool proj)
    {
        Node.SetActive(true);
        objBg.SetActive(bg);
        objProj.SetActive(proj);
        if (!proj)
        {
            projEffect.SetActive(false);
            return;
        }
        if (graphic != null)
        {
            float w = graphic.Parent?.RectTransform?.Size.X ?? kProjectionWidth;
            graphic.LocalScale = new Vector3(Math.Max(w / kProjectionWidth, 1), 1, 1);
        }
    }

    public void Effect(bool on) => projEffect.SetActive(on);

    /// <summary>
    /// Plays <paramref name="anim"/> once on the projection's skeleton, then <paramref name="idle"/> looping when given;
    /// the animation's length in seconds (0 when the skeleton has no such animation), 1 without a skeleton.
    /// </summary>
    public float Animate(string anim, string? idle)
    {
        if (graphic?.GetComponent<SkeletonAnimation>() is not { } skeleton) return 1;
        var entry = skeleton.SetAnimation(0, anim, false);
        if (idle != null) skeleton.AddAnimation(0, idle, true);
        return entry?.AnimationEnd ?? 0;
    }

    /// <summary>
    /// Switches the fireworks; a new run starts its count at 0. Fireworks already flying finish their flight. A run
    /// that ended by itself keeps the root shown until the fireworks are switched off.
    /// </summary>
    public void Firework(bool on)
    {
        bool running = fireworkRoutine != null;
        if (on == running && (on || !fireworkRoot.ActiveSelf)) return;
        fireworkRoot.SetActive(on);
        fireworkCount = 0;
        if (on) fireworkRoutine = StartCoroutine(EmitFirework());
        else if (running)
        {
            StopCoroutine(fireworkRoutine);
            fireworkRoutine = null;
        }
    }

    IEnumerator EmitFirework()
    {
        float t = 0, interval = Draw(fireworkInterval);
        while (true)
        {
            if (fireworkCount >= fireworkLimit)
            {
                fireworkRoutine = null;
                yield break;
            }
            t += Time.DeltaTime;
            if (t >= interval)
            {
                fireworkCount++;
                EmitFireworkOnce();
                t -= interval;
                interval = Draw(fireworkInterval);
            }
            yield return null;
        }
    }

    static float Draw(Vector2 range) => range.X + (range.Y - range.X) * GlobalRandom.Range(0, 1001) / 1000f;

    void EmitFireworkOnce()
    {
        if (firework.Count == 0 || fireworkPos.ChildCount == 0) return;
        int template = GlobalRandom.Range(0, Math.Min(firework.Count, 5));
        if (pools.CreateObject(KeyOf(template), fireworkRoot) is not { } node) return;
        node.Position = fireworkPos.GetChild(GlobalRandom.Range(0, fireworkPos.ChildCount)).Position;
        node.LocalScale = new Vector3(Draw(fireworkScale));
        mLive.Add((template, node));
        StartCoroutine(Return(template, node));
    }

    IEnumerator Return(int template, Node node)
    {
        yield return new WaitForSeconds(fireworkDuration);
        Release(template, node);
    }

    void Release(int template, Node node)
    {
        if (mLive.RemoveAll(l => ReferenceEquals(l.node, node)) > 0) pools.ReleaseObject(KeyOf(template), node);
    }

    // Routines end with the background; fireworks still flying go back to their pools.
    protected override void OnDisable()
    {
        StopAllCoroutines();
        fireworkRoutine = null;
        foreach (var (template, node) in mLive.ToList()) Release(template, node);
    }
}

/// <summary>
/// A number rolled into place like a mechanical counter: each digit spins from a random start, the lowest stops
/// first on its target, each higher one on its target once the one below has stopped. A suffix (a unit) follows.
/// </summary>
public sealed class MBNumberRoller : Component
{
    public const float kDigitWidth = 56;

    public sealed class Digit
    {
        public Node node = null!, root = null!;
        public Text current = null!, next = null!, prev = null!;
        public float time;
        public int v, t;
        public bool ready;
    }

    public RectTransform root = null!, number = null!;
    public Node template = null!;
    public Text suffix = null!;
    public float loopV = 176;
    /// <summary>x: the fast speed, y: the slow speed, units a second.</summary>
    public Vector2 speed = new(2600, 900);
    public float timeSlow = 0.35f, timeMin = 0.5f, timeInterval = 0.25f;
    public readonly List<Digit> digit = new();
    public int count { get; private set; }
    public int value { get; private set; }
    Coroutine? mRoll;

    IFontMetrics metrics => Engine.FontMetrics;

    protected override void Awake()
    {
        root = Node.RectTransform!;
        number = Node.Find("Digits")!.RectTransform!;
        template = number.Node.GetChild(0);
        suffix = Node.FindComponent<Text>("Suffix");
        // The digits end where the suffix begins.
        number.Pivot = new Vector2(1, 0.5f);
        suffix.Node.RectTransform!.Pivot = new Vector2(0, 0.5f);
    }

    public void Setup(int v, string unit)
    {
        if (digit.Count == 0) digit.Add(Parse(template));
        count = 0;
        value = v;
        int rest = Math.Max(0, v);
        while (true)
        {
            var d = NextDigit(count);
            d.node.SetActive(true);
            d.ready = false;
            d.v = rest % 10;
            d.time = timeMin + timeInterval * count;
            ResetDigit(d, GlobalRandom.Range(0, 10), true);
            count++;
            if (rest <= 9) break;
            rest /= 10;
        }
        float w = kDigitWidth * count;
        number.SizeDelta = new Vector2(w, number.SizeDelta.Y);
        suffix.Value = unit;
        float sw = unit.Length == 0 ? 0 : metrics.MeasureWidth(suffix.Font, unit, suffix.FontSize);
        var srt = suffix.Node.RectTransform!;
        srt.SizeDelta = new Vector2(sw, srt.SizeDelta.Y);
        float x = (w - sw) * 0.5f;
        number.AnchoredPosition = new Vector2(x, 0);
        srt.AnchoredPosition = new Vector2(x, 0);
        for (int i = count; i < digit.Count; i++) digit[i].node.SetActive(false);
        // Digit i stands i places left of the right edge, where the suffix begins.
        for (int i = 0; i < count; i++)
        {
            var rt = digit[i].node.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0.5f);
            rt.AnchoredPosition = new Vector2(-(i + 0.5f) * kDigitWidth, 0);
        }
    }

    Digit NextDigit(int i)
    {
        if (i < digit.Count) return digit[i];
        var copy = Node.Instantiate(template, number.Node);
        copy.SetAsFirstSibling();
        var d = Parse(copy);
        digit.Add(d);
        return d;
    }

    static Digit Parse(Node n)
    {
        var p = n.Find("p")!;
        return new Digit
        {
            node = n, root = p,
            current = p.FindComponent<Text>("0"), next = p.FindComponent<Text>("+1"), prev = p.FindComponent<Text>("-1"),
        };
    }

    static void ResetDigit(Digit d, int t, bool neighbours)
    {
        d.root.LocalPosition = Vector3.Zero;
        d.current.Value = Text(t);
        d.next.Value = Text((t + 1) % 10);
        d.prev.Value = Text((t + 9) % 10);
        d.next.Node.SetActive(neighbours);
        d.prev.Node.SetActive(neighbours);
        d.t = t;
    }

    static string Text(int digit) => ((char)('0' + digit)).ToString();

    /// <summary>Starts the roll; the routine ends once every digit stands (and a tenth of a second more).</summary>
    public Coroutine Animate()
    {
        StopRoll();
        return mRoll = StartCoroutine(AnimateDigit());
    }

    public bool complete => digit.Take(count).All(d => d.ready);

    IEnumerator AnimateDigit()
    {
        while (true)
        {
            float dt = Time.DeltaTime;
            for (int i = 0; i < count; i++)
            {
                var d = digit[i];
                if (d.ready) continue;
                d.time -= dt;
                bool slow = d.time < timeSlow && Math.Abs(d.t - d.v) < 4;
                float y = d.root.LocalPosition.Y + dt * (slow ? speed.Y : speed.X);
                if (y >= loopV)
                {
                    int b = (d.t + 1) % 10;
                    if (i == 0)
                    {
                        ResetDigit(d, b, b != d.v);
                        if (b != d.v) y -= loopV;
                        else d.ready = true;
                    }
                    else if (b != d.v || !digit[i - 1].ready)
                    {
                        ResetDigit(d, b, true);
                        y -= loopV;
                    }
                    else
                    {
                        ResetDigit(d, b, false);
                        d.ready = true;
                    }
                    if (d.ready) y = 0;
                }
                d.root.LocalPosition = new Vector3(0, y, 0);
            }
            if (complete) break;
            yield return null;
        }
        yield return new WaitForSeconds(0.1f);
        mRoll = null;
    }

    void StopRoll()
    {
        if (mRoll != null) StopCoroutine(mRoll);
        mRoll = null;
    }

    /// <summary>Stops rolling: every digit in use stands on its target, neighbours hidden.</summary>
    public void Stop()
    {
        StopRoll();
        for (int i = 0; i < count; i++)
        {
            ResetDigit(digit[i], digit[i].v, false);
            digit[i].ready = true;
        }
    }
}

/// <summary>
/// Feeds two values an animation drives into the "_Control" property of its graphic's material (the graphic gets a
/// material of its own on first use). The renderer here has no shader that reads it: the projection draws plainly.
/// </summary>
public sealed class MBMatSync : Component
{
    public const string kControl = "_Control";
    Solvane.Engine.Rendering.Material? mMat;
    public float displacement, diffraction;
    public Vector4 control { get; private set; }

    /// <summary>The material the values go to: the graphic's own.</summary>
    public Solvane.Engine.Rendering.Material? mat => mMat ??= Node.GetComponent<Graphic>() is { } g
        ? g.Material ??= new Solvane.Engine.Rendering.Material("ReportProjection", kControl)
        : null;

    protected override void Update()
    {
        if (displacement == control.X && diffraction == control.Y) return;
        control = new Vector4(displacement, diffraction, 0, 0);
        mat?.SetVector(kControl, control);
    }
}

/// <summary>The annual report's window drawn in code, its text keys and the player it speaks to.</summary>
public static class ReportWindows
{
    public const string kGreeting = "#ReportDesc", kStart = "#ReportStart", kContinue = "#ReportContinue", kSkip = "#ReportSkip";
    public const string kReplay = "#ReportReplay", kShare = "#ReportShare", kClose = "#ReportClose", kKeywordCaption = "#ReportKeywordCaption";
    /// <summary>Rows of values the card has room for.</summary>
    public const int kCardRows = 6;

    public static UIResource Main => UIConfig.Get(nameof(UIAnnualReport));

    public static void Register() => EventWindowTemplates.RegisterIfFree(Main, MainTemplate);

    /// <summary>The name the player goes by in <paramref name="game"/>'s social profile.</summary>
    public static string PlayerName(Game game) => game.GetManager<SocialMan>().GetName() ?? "";

    /// <summary>The account id the game server signed the player in with, else the one of the player's social profile.</summary>
    public static string PlayerId(Game game) =>
        (game.networkMan as GameNet.NetworkMan)?.zxId is { Length: > 0 } id ? id : game.GetManager<SocialMan>().myZxId ?? "";

    /// <summary>The five firework templates: bursts of the palette's firework colours.</summary>
    public static IEnumerable<Node> FireworkTemplates() =>
        UIPalette.EventCards.ReportFireworks.Select((c, i) => (Node)Ui("Firework" + (i + 1)).Box(90, 90).Piece(UIPieces.Button, c).Children(
            Ui("Spark").Box(40, 40).Piece(UIPieces.Button, UIPalette.EventCards.ReportFlash)));

    static UILayout Digit(string name)
    {
        float w = MBNumberRoller.kDigitWidth / kUnit, h = 176 / kUnit;
        return Ui(name).Box(w, h).With<RectMask>().Children(
            Ui("p").Fill().Children(
                Ui("0").Box(w, h).Label("0", 56, color: UIPalette.EventCards.ReportKeyword),
                // The digit that rolls in comes from below, the one before it stands above.
                Ui("+1").Box(w, h, 0.5f, 0.5f, 0, -h).Label("1", 56, color: UIPalette.EventCards.ReportKeyword),
                Ui("-1").Box(w, h, 0.5f, 0.5f, 0, h).Label("9", 56, color: UIPalette.EventCards.ReportKeyword)));
    }

    /// <summary>The background group: night, dusk picture, projection with its beam and glow, fireworks and their spawn points.</summary>
    public static UILayout Background() =>
        Ui("Bg").Fill().With<MBReportBg>().Children(
            Ui("Back").Fill().Panel(UIPalette.EventCards.ReportNight),
            Ui("Picture").Fill().Panel(UIPalette.EventCards.ReportDusk, catchInput: false),
            Ui("Projection").Band(520, 0.62f).Children(
                Ui("Graphic").Fill().Panel(UIPalette.EventCards.ReportBeam, catchInput: false).With<MBMatSync>()
                    .With<SkeletonAnimation>(k => k.Definition = Projection()),
                Ui("Effect").Box(340, 340).Panel(UIPalette.EventCards.ReportGlow, catchInput: false).Hidden()),
            Ui("Fireworks").Fill().Hidden(),
            Ui("FireworkPos").Fill().Children(
                Ui("P0").Box(10, 10, 0.2f, 0.8f), Ui("P1").Box(10, 10, 0.8f, 0.82f), Ui("P2").Box(10, 10, 0.5f, 0.9f),
                Ui("P3").Box(10, 10, 0.15f, 0.3f), Ui("P4").Box(10, 10, 0.85f, 0.28f)));

    /// <summary>The digit roller with its one digit template and its suffix.</summary>
    /// <summary>The projection's skeleton: the beam rises into view ("show"), flares open ("open") and glows on ("open_idle").</summary>
    internal static SkeletonDefinition Projection()
    {
        float a = UIPalette.EventCards.ReportBeam.A;
        return new SkeletonDefinition("report_projection", new Vector2(520, 520) * kUnit)
            .Add(new AnimationClip("show", 0.6f)
                .AddTrack("alpha", Interpolation.Linear, new Keyframe(0, 0), new Keyframe(0.6f, a))
                .AddTrack("scale.y", Interpolation.Linear, new Keyframe(0, 0.3f), new Keyframe(0.6f, 1)))
            .Add(new AnimationClip("open", 0.4f)
                .AddTrack("alpha", Interpolation.Linear, new Keyframe(0, a), new Keyframe(0.2f, Math.Min(1, a * 2.5f)), new Keyframe(0.4f, a))
                .AddTrack("scale.y", Interpolation.Linear, new Keyframe(0, 1)))
            .Add(new AnimationClip("open_idle", 2f, loop: true)
                .AddTrack("alpha", Interpolation.Linear, new Keyframe(0, a), new Keyframe(1f, a * 0.6f), new Keyframe(2f, a))
                .AddTrack("scale.y", Interpolation.Linear, new Keyframe(0, 1)));
    }

    /// <summary>Rows a report may have; each gets its picture's show and idle clips ("A_show", "A_idle", …).</summary>
    public const int kPictureLetters = 10;

    /// <summary>A row's picture grows into place, then bobs gently while the row shows.</summary>
    static void PictureClips(ClipPlayer player)
    {
        for (int i = 0; i < kPictureLetters; i++)
        {
            char letter = MBReportStep.Letter(i);
            player.AddClip(new AnimationClip(letter + "_show", 0.4f)
                .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 0.6f), new Keyframe(0.4f, 1))
                .AddTrack("anchoredPosition.y", Interpolation.Linear, new Keyframe(0, 0)));
            player.AddClip(new AnimationClip(letter + "_idle", 2f, loop: true)
                .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 1))
                .AddTrack("anchoredPosition.y", Interpolation.Linear, new Keyframe(0, 0), new Keyframe(1f, 8 * kUnit), new Keyframe(2f, 0)));
        }
    }

    /// <summary>The card grows into place, then breathes while it shows.</summary>
    static void CardClips(ClipPlayer player)
    {
        player.AddClip(new AnimationClip(MBReportResult.kCardShow, 0.6f)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 0.5f), new Keyframe(0.6f, 1)));
        player.AddClip(new AnimationClip(MBReportResult.kCardIdle, 2.4f, loop: true)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(1.2f, 1.02f), new Keyframe(2.4f, 1)));
    }

    public static UILayout Roller() =>
        Ui("Number").Box(540, 176 / kUnit, 0.5f, 0.38f).With<MBNumberRoller>().Children(
            Ui("Digits").Box(MBNumberRoller.kDigitWidth / kUnit, 176 / kUnit, 0.5f, 0.5f).Children(Digit("Digit")),
            Ui("Suffix").Box(10, 176 / kUnit, 0.5f, 0.5f).Label("", 30, TextAlignment.MiddleLeft, UIPalette.EventCards.ReportKeyword));

    static Node MainTemplate()
    {
        var card = Ui("Card").Box(460, 500).Piece(UIPieces.Panel, UIPalette.Paper).With<ClipPlayerComponent>(c => CardClips(c.Player)).Children(
            Ui("Caption").Box(400, 30, 0.5f, 1, 0, -36).Label(kKeywordCaption, 20, color: UIPalette.Header),
            Ui("Keyword").Box(400, 60, 0.5f, 1, 0, -80).Label("", 40, color: UIPalette.EventCards.ReportBand),
            Ui("UserName").Box(400, 30, 0.5f, 1, 0, -126).Label("", 22, color: UIPalette.Ink),
            Ui("UserId").Box(400, 24, 0.5f, 1, 0, -152).Label("", 16, color: UIPalette.Header),
            Ui("Values").Box(400, 6 * 52, 0.5f, 1, 0, -176 - 3 * 52).Children(
                Enumerable.Range(0, kCardRows).Select(i => Ui("Row" + i).Box(400, 46, 0.5f, 1, 0, -(i * 52 + 23)).Panel(UIPalette.RowBack, catchInput: false).Children(
                    Ui("Key").Fill(14, 0, 180, 0).Label("", 20, TextAlignment.MiddleLeft, UIPalette.Ink),
                    Ui("Value").Fill(220, 0, 14, 0).Label("", 22, TextAlignment.MiddleRight, UIPalette.Header))).ToArray()));
        return Ui(nameof(UIAnnualReport)).Fill().With<UIAnnualReport>().Children(
            Background(),
            Ui(UIAnnualReport.kBtn).Fill().Panel(UIPalette.TapCatcher).With<Button>(),
            Ui(UIAnnualReport.kNotice).Fill().With<MBReportNotice>().Hidden().Children(
                Ui("Panel").Box(520, 420).Piece(UIPieces.Panel, UIPalette.Paper, catchInput: true).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.EventCards.ReportBand, catchInput: false).Children(
                        Ui("Text").Fill().Label("#AnnualReportName", 30, color: UIPalette.OnButton)),
                    UIWindowFrame.Close(),
                    Ui("Desc").Box(440, 200, 0.5f, 0.5f, 0, 10).Label("", 26, color: UIPalette.Ink),
                    Ui("BtnConfirm").Box(240, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kStart, 26))),
            Ui(UIAnnualReport.kStep).Fill().With<CanvasGroup>().With<MBReportStep>().Hidden().Children(
                Ui("Content").Fill().Children(
                    Ui("Image").Box(300, 300, 0.5f, 0.62f).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false))
                        .With<ClipPlayerComponent>(c => PictureClips(c.Player)),
                    Ui("Title").Box(540, 60, 0.5f, 0.9f).Label("", 34, color: UIPalette.OnButton),
                    Ui("Value").Box(540, 90, 0.5f, 0.38f).Label("", 52, color: UIPalette.EventCards.ReportKeyword),
                    Roller().Hidden(),
                    Ui("Desc").Box(520, 140, 0.5f, 0.24f).Label("", 26, color: UIPalette.OnButton)),
                Ui("Continue").Box(400, 40, 0.5f, 0.08f).Label(kContinue, 22, color: UIPalette.EventCards.ReportHint).Hidden()),
            Ui(UIAnnualReport.kResult).Fill().With<MBReportResult>().Hidden().Children(
                Ui("Anchor1").Box(460, 560, 0.5f, 0.55f),
                Ui("Anchor2").Box(460, 560, 0.5f, 0.58f).Children(card),
                Ui("Continue").Box(400, 40, 0.5f, 0.08f).Label(kContinue, 22, color: UIPalette.EventCards.ReportHint).Hidden(),
                Ui("Group").Box(520, 70, 0.5f, 0.13f).Hidden().Children(
                    Ui("BtnClose").Box(150, 60, 0.5f, 0.5f, -170, 0).Button(UIPalette.Cancel, kClose, 22),
                    Ui("BtnReplay").Box(150, 60, 0.5f, 0.5f, 0, 0).Button(UIPalette.Neutral, kReplay, 22),
                    Ui("BtnShare").Box(150, 60, 0.5f, 0.5f, 170, 0).Button(UIPalette.Confirm, kShare, 22))),
            Ui(UIAnnualReport.kMask).Fill().Panel(UIPalette.Clear).Hidden().Children(
                Ui("BtnSkip").Fill().Panel(UIPalette.Clear).With<Button>()),
            Ui(UIAnnualReport.kFlash).Fill().Panel(UIPalette.EventCards.ReportFlash, catchInput: false).Hidden()).Build();
    }

}

/// <summary>Captures through the game's capture tool (renders the node into a picture).</summary>
public sealed class ToolUiCapture : IUiCapture
{
    public SimpleResultedAsyncTask<Texture> CaptureFixedSizeUI(Node area, int width, int height) =>
        CaptureToolWrapper.Instance.CaptureFixedSizeUI(width, height, area);
}
