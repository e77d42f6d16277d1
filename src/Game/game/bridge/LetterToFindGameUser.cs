using System.Collections;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>What the start-up knows of the player's history in the find game.</summary>
public interface IFindGameRecord
{
    /// <summary>The player finished the find game's first scene.</summary>
    bool isFindGameUser { get; }
}

/// <summary>A game without the find game beside it (a test's, a tool's): nobody has played it.</summary>
public sealed class NoFindGameRecord : IFindGameRecord
{
    public bool isFindGameUser => false;
}

/// <summary>
/// The find game's own mark in the device preferences both games share: its player has completed a scene (its
/// scenes open one after the other, so the first one is done). Kept per device: the merge game can read it
/// before the find game has started in this run.
/// </summary>
public sealed class SharedFindGameRecord(IKeyValueStore store) : IFindGameRecord
{
    public bool isFindGameUser => store.GetString(SharedPreferenceKeys.kFindGameSceneCompleted) == "1";
}

/// <summary>
/// The one-time letter to players who come from the find game and are new to the merge game: shown at the
/// end of the start-up (which waits for it) over everything, offered at most once per account. The offer
/// is recorded even when the letter could not be shown, so a broken template never blocks a start; it is
/// logged as an error, since building the letter reads no file and only a fault in its code can break it.
/// </summary>
public sealed class FindGameLetter : IFindGamePort
{
    public const string kLetterShowedKey = "letter_showed_to_find_game_user";

    /// <summary>Builds the letter; none (or a throw) means it could not be loaded.</summary>
    public Func<Node?> loadTemplate { get; init; } = UILetterToFindGameUser.BuildTemplate;

    public IEnumerator TryShowLetterToFindGamer()
    {
        var game = global::Game.Current;
        var storage = game.GetManager<MiscMan>().account.storage;
        int level = game.GetManager<MergeLevelMan>().displayLevel;
        var record = GameScope.Get<IFindGameRecord>();
        if (level > 1 || !record.isFindGameUser || storage.TryGetClientStorage(kLetterShowedKey, out _)) yield break;

        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.LoadStateShowLetter);
        Node? template = null;
        try { template = loadTemplate(); }
        catch (Exception e) { GameLog.Shell.Here().FormatError("the letter could not be built: {0}", e); }
        var engine = game.main?.Engine;
        var canvas = engine != null && Component.IsAlive(engine.Canvas) ? engine.Canvas.Node : null;
        if (template != null && canvas != null)
        {
            var letter = Node.Instantiate(template, canvas);
            letter.LocalScale = System.Numerics.Vector3.One;
            letter.SetActive(true);
            if (letter.GetComponent<UILetterToFindGameUser>() is { } ui)
                ui.duration = game.globalConfig?.OldUserLetterDuration ?? 0;
            while (Node.IsAlive(letter) && !letter.IsDestroyed) yield return null;
        }
        if (template != null) template.Destroy();
        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.LoadStateCloseLetter);
        storage.SetClientStorage(kLetterShowedKey, "true");
    }
}

/// <summary>
/// The letter itself: a full-screen notice whose read button counts down the whole seconds left (rounded up)
/// and becomes the read button once the time is over; pressing it then removes the letter.
/// </summary>
public sealed class UILetterToFindGameUser : Component
{
    Button btnConfirm = null!;
    Text textCountdown = null!;
    float mCountdownTimer = -1;
    string mConfirmStr = "";
    bool mStarted, mFirstFrame;

    /// <summary>Whole seconds of the countdown; none: the game's global setting.</summary>
    public int? duration { get; set; }
    /// <summary>Seconds left; below 0 once the letter can be dismissed (−1 before it starts).</summary>
    public float countdown => mCountdownTimer;
    public string countdownText => textCountdown.Value;
    public Button confirmButton => btnConfirm;

    protected override void Awake()
    {
        btnConfirm = Node.FindComponent<Button>("Panel/BtnRead");
        textCountdown = Node.FindComponent<Text>("Panel/BtnRead/Text");
        btnConfirm.AddClick(_OnBtnConfirm);
        btnConfirm.Interactable = false;
    }

    protected override void Start()
    {
        mConfirmStr = I18N.Text("#NoticePlayerBtnRead");
        mCountdownTimer = Math.Max(0, duration ?? global::Game.Current.globalConfig?.OldUserLetterDuration ?? 0);
        mStarted = true;
        // The full time shows for the first frame: the countdown runs from the next one.
        mFirstFrame = true;
        _RefreshCountdown();
    }

    protected override void Update()
    {
        if (!mStarted) return;
        if (mFirstFrame)
        {
            mFirstFrame = false;
            return;
        }
        mCountdownTimer -= Time.DeltaTime;
        _RefreshCountdown();
    }

    void _RefreshCountdown()
    {
        bool over = mCountdownTimer < 0;
        textCountdown.Value = over ? mConfirmStr : ((int)Math.Ceiling(mCountdownTimer)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        btnConfirm.Interactable = over;
    }

    void _OnBtnConfirm()
    {
        if (mStarted && mCountdownTimer < 0) Node.Destroy();
    }

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#LetterFindGameTitle"] = "A letter for you",
        ["#LetterFindGameBody"] = "Welcome! Friends from your hidden-object adventures have opened a little town of their own. Merge, decorate and meet them again here.",
    };

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return Ui("MBLetterToFindGameUser").Fill().Panel(UIPalette.Dim).With<UILetterToFindGameUser>().Children(
            UIWindowFrame.Panel(520, 560).Children(
                UIWindowFrame.TitleBand("#LetterFindGameTitle"),
                Ui("Body").Fill(30, 130, 30, 90).Label("#LetterFindGameBody", 24),
                Ui("BtnRead").Box(240, 70, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, "#NoticePlayerBtnRead")))
        .Build();
    }
}
