using System.Collections;
using System.Globalization;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// One adventure run: rounds on a carried-over clock, each a sub-scene of the main scene with one prop. The
/// rounds won are the score; the main record keeps the all-time best (<c>success</c>) and this week's
/// (<c>totalTime</c>), and counts a won round in <c>enter</c>.
/// </summary>
public sealed class AdventureData : ModeDataBase
{
    public int RemainTime;
    public int FinishedSceneCount = 1;
    public SceneLogicBase.GamePropType CurrentGamePropType;
    public bool WaitClickOfUser;
    int mCurrentSceneId;

    public AdventureData(GlobalObjects app, int mainSceneId, long rankRefreshTime, int staminaCost = 0)
        : base(app, mainSceneId, rankRefreshTime, staminaCost)
    {
        RemainTime = MainSceneInfo?.LimitedTime ?? 0;
    }

    public override int CurrentSceneId => mCurrentSceneId;
    Random random => GlobalObjects.RandomOf(app);

    public void SetChooseByUser(int sceneId, SceneLogicBase.GamePropType prop)
    {
        CurrentGamePropType = prop;
        mCurrentSceneId = sceneId;
    }

    /// <summary>Three sub-scenes to offer (after a new shuffle of the main scene's list); none when it has fewer.</summary>
    public int[]? GenerateRandomScene(int count)
    {
        var list = SubSceneIds;
        if (list.Length < count) return null;
        RandSubSceneList();
        if (list.Length == count) return list;
        int start = random.Next(list.Length - count);
        return list.AsSpan(start, count).ToArray();
    }

    public void RandSubSceneList() => Shuffle(SubSceneIds, random);
    public void GenerateRandomProp(SceneLogicBase.GamePropType[] props) => Shuffle(props, random);
}

/// <summary>
/// The logic of an adventure round: a count-down clock from the run's remaining time whose hint button uses
/// the round's prop once (paid from the hint stock or by an ad); a won round records the rounds won before it,
/// carries the time left plus a bonus and lets the player pick the next round; the clock's end pays the run award.
/// </summary>
public sealed class SceneAdventureTimeLogic : SceneRoundLogicBase
{
    public float MissionCompleteDelayTime = 0.5f;
    public Node[] HalfNodes = [], FreezeNodes = [], BiggerNodes = [];

    TimerWindow? mTimerWindow;
    AdventureData? mAdventureData;
    bool mEnded;
    // The tweens the freeze prop stops, by kind, gathered when the round loads.
    readonly List<TweenPosition> mPosCache = [];
    readonly List<TweenColor> mColorCache = [];
    readonly List<TweenAlpha> mAlphaCache = [];
    readonly List<TweenRotation> mRotCache = [];
    readonly List<TweenScale> mScaleCache = [];

    public TimerWindow? timerWindow => mTimerWindow;
    public AdventureData? adventureData => mAdventureData;
    public bool propUsed { get; private set; }
    /// <summary>The tweens the freeze prop stops, in the order it stops them.</summary>
    public IEnumerable<UITweener> freezeTweens =>
        mPosCache.Concat<UITweener>(mColorCache).Concat(mAlphaCache).Concat(mRotCache).Concat(mScaleCache);
    protected override bool closed => mDisableButton || mEnded;
    protected override (int round, bool waitClick) Announcement => (mAdventureData?.FinishedSceneCount ?? 1, false);
    protected override void ShowClock() => mTimerWindow?.Show();
    protected override void ClearWaitClick() { if (mAdventureData != null) mAdventureData.WaitClickOfUser = false; }

    public override void ModeSceneInitial(IModeData data)
    {
        mAdventureData = data as AdventureData;
        if (mAdventureData?.CurrentGamePropType == GamePropType.Freeze)
        {
            // The tweens of everything on show under the actors now, then those of the scene's freeze nodes.
            if (SceneRoot.ActorsNode is { } actors)
            {
                actors.GetComponentsInChildren(mPosCache);
                actors.GetComponentsInChildren(mColorCache);
                actors.GetComponentsInChildren(mAlphaCache);
                actors.GetComponentsInChildren(mRotCache);
                actors.GetComponentsInChildren(mScaleCache);
            }
            foreach (var node in FreezeNodes)
            {
                AddOwn(node, mPosCache);
                AddOwn(node, mColorCache);
                AddOwn(node, mAlphaCache);
                AddOwn(node, mRotCache);
                AddOwn(node, mScaleCache);
            }
        }
        record?.ClearKeyData();
        mTimerWindow = SceneRoot.windows?.OpenWindow(TimerWindow.kName, kGroup, false) as TimerWindow;
        if (mTimerWindow != null)
        {
            // The round's clock counts down on real time with the round's prop on its button, and never warns.
            mTimerWindow.Initial(TimerWindow.TimerType.Decrease, mAdventureData?.RemainTime ?? 0, true,
                mAdventureData?.CurrentGamePropType ?? GamePropType.Hint, OnHint, OnTimerFinished);
            mTimerWindow.EnableUrgent = false;
            mTimerWindow.StopUrgent();
        }
    }

    static void AddOwn<T>(Node node, List<T> cache) where T : UITweener
    {
        if (node.GetComponent<T>() is { } tween) cache.Add(tween);
    }

    public override void Pause() { if (mTimerWindow != null) mTimerWindow.Pause = true; }
    public override void Resume() { if (mTimerWindow != null && !mDisableButton && !mEnded) mTimerWindow.Pause = false; }

    void OnHint()
    {
        if (mDisableButton || mEnded || propUsed) return;
        PaidHelp(mAdventureData?.MainSceneInfo, UseProp);
    }

    /// <summary>Uses the round's prop; the clock's button hides (for the hint, once its arrow has gone).</summary>
    public void UseProp()
    {
        if (mTimerWindow == null || mAdventureData == null) return;
        propUsed = true;
        mTimerWindow.ShowHintButton = false;
        switch (mAdventureData.CurrentGamePropType)
        {
            case GamePropType.Half:
                // The glove sweeps from the clock's prop picture; half the clutter goes mid-sweep.
                glove = DecreaseEffect.Show(SceneRoot.app, mTimerWindow.Node, mTimerWindow.GamePropImage?.Node, HalfStep, () => glove = null);
                break;
            case GamePropType.ExtraTime:
                mTimerWindow.AddTimer(settings?.AdventurePropExtraTime ?? 0);
                break;
            case GamePropType.Hint:
                if (GetNoFoundActor() is not { } target) break;
                mTimerWindow.ShowHintButton = true;
                // The arrow runs from the HUD's hint button's place (hidden in a round), as in every scene's hint.
                mHintKeyEffect = HintKeyEffect.Show(SceneRoot, target.Node, SceneRoot.SelectedActorsNode ?? SceneRoot.Node, SceneRoot.SceneUI?.HintButton, () =>
                {
                    mHintKeyEffect = null;
                    if (mTimerWindow != null && Component.IsAlive(mTimerWindow)) mTimerWindow.ShowHintButton = false;
                });
                mHintKeyEffect.UserData = target.Name;
                mHintKeyEffect.SetDestroyByActorClick();
                break;
            case GamePropType.Freeze:
                foreach (var tween in freezeTweens) tween.Pause();
                break;
            case GamePropType.Bigger:
                float scale = settings?.AdventurePropBiggerScale ?? 1f;
                foreach (var actor in SceneRoot.ActorList) actor.Node.LocalScale *= scale;
                foreach (var node in BiggerNodes) node.LocalScale *= scale;
                break;
            case GamePropType.Radar:
                ShowRadar();
                break;
        }
    }

    /// <summary>The glove of the half prop while it sweeps.</summary>
    public DecreaseEffect? glove { get; private set; }

    void HalfStep()
    {
        foreach (var actor in SceneRoot.ActorList.Concat(SceneRoot.UntreatedActorList).Distinct())
            if (!actor.IsKey) actor.Node.SetActive(random.NextDouble() >= 0.333);
        foreach (var node in HalfNodes) node.SetActive(false);
    }

    public override void CheckMission(Actor actor)
    {
        ClearHintOn(ref mHintKeyEffect, actor);
        base.CheckMission(actor);
    }

    public override void OnPreMissionCompleted(int count, Actor actor)
    {
        mDisableButton = true;
        Pause();
    }

    public override void OnPostMissionCompleted()
    {
        mTimerWindow?.StopUrgent();
        StartCoroutine(WaitAdWhenEnd());
    }

    IEnumerator WaitAdWhenEnd()
    {
        yield return new WaitForSecondsRealtime(MissionCompleteDelayTime);
        CloseMenu();
        if (mAdventureData is not { } run) yield break;
        run.MainSceneData?.AddEnter();
        run.RecordCount(run.FinishedSceneCount - 1, Now());
        run.WaitClickOfUser = mAdWhenEnd;
        run.FinishedSceneCount++;
        run.RemainTime = (mTimerWindow?.ShowTime ?? 0) + (settings?.AdventureAddTimePerRoundWhitOutProp ?? 0);
        bool chosen = false;
        var ready = SceneRoot.windows?.OpenWindow(AdventureReadyWindow.kName, AdventureReadyWindow.kGroup, false, run,
            new Action<int, GamePropType>((sceneId, prop) =>
            {
                run.SetChooseByUser(sceneId, prop);
                chosen = true;
            }));
        while (!chosen && ready is { isOpen: true }) yield return null;
        if (!chosen)
        {
            // The pick was closed by the back key: the run ends here with the award of the rounds won.
            mEnded = true;
            ShowRunAward(timeUp: false);
            yield break;
        }
        var loading = SceneRoot.loading;
        loading?.SwitchTo(run.GetNextSceneTarget(() =>
        {
            if (ready != null && Component.IsAlive(ready)) ready.Close();
        }), null, loading.minLoadingSeconds);
    }

    void OnTimerFinished()
    {
        if (mEnded || mDisableButton) return;
        mEnded = true;
        StartCoroutine(WaitAdWhenEndForTimerFinished());
    }

    /// <summary>The clock ran out: the coin grab, then the run's award.</summary>
    IEnumerator WaitAdWhenEndForTimerFinished()
    {
        yield return CoinGrab();
        CloseMenu();
        ShowRunAward(timeUp: true);
    }

    /// <summary>The run's award for the rounds won: when the clock ran out, or when the player left the next pick.</summary>
    void ShowRunAward(bool timeUp)
    {
        var run = mAdventureData;
        var main = run?.MainSceneInfo;
        if (timeUp) follow?.Report("OnSceneMissionCompleted", main);
        if (follow != null) follow.UserData["UserData_ScenePlayTime"] = mTimerWindow?.ShowTime ?? 0;
        follow?.Report("OnSceneLeave", main);
        mTimerWindow?.StopUrgent();
        int n = run?.FinishedSceneCount ?? 1;
        var (gold, exp) = Award(main?.BaseAward ?? 0, n, settings?.AdventureAwardGoldBase ?? 0, player?.data.GetDoubleGold() ?? 1, settings?.ActivtyAwardExpLimit ?? 0);
        gold += grabbedCoins;
        SceneRoot.PlayWin();
        run?.RecordCount(n - 1, Now());
        SceneRoot.windows?.OpenWindow(SurvivalMoonAwardWindow.kName, kGroup, false, gold, exp,
            (n - 1).ToString(CultureInfo.InvariantCulture), run?.MainSceneData?.SceneInfo ?? main, true);
    }

    /// <summary>The run award of a run that ended in round <paramref name="n"/>.</summary>
    public static (int gold, int exp) Award(int baseAward, int n, int goldBase, int goldFactor, int expLimit) =>
        (baseAward * Math.Max(0, n - goldBase + 1) * goldFactor, SceneEndlessTimeLogic.ExpFor(n, 0.1f, expLimit));

    public override void OnRelease()
    {
        base.OnRelease();
        if (mTimerWindow != null && Component.IsAlive(mTimerWindow)) mTimerWindow.Close();
    }
}

/// <summary>The adventure entry window: the rules with the clock's numbers, the best and this week's rounds; the run starts with the ready window's first pick.</summary>
public sealed class AdventureSceneWindow : ModeSceneWindowBase
{
    public const string kName = "AdventureSceneWindow";
    public const string kGroup = "adventurescene";
    public const string kRecordName = "adventuremode";
    protected override string SrvMsgName => "AdvRankRefreshTime";
    protected override int TitleTextId => ModeTexts.kAdventureTitle;
    protected override int DescriptionTextId => ModeTexts.kAdventureRules;
    protected override object[] DescriptionArgs() =>
        [mSceneInfo?.LimitedTime ?? 0, settings?.AdventureAddTimePerRound ?? 0, settings?.AdventureAddTimePerRoundWhitOutProp ?? 0];

    public AdventureReadyWindow? readyWindow { get; private set; }

    protected override (long hist, long week) Levels(long weekEnd) => CountLevels(kRecordName, weekEnd);

    protected override void EnterGame(long weekEnd) => StartCoroutine(ShowReadyWindow(weekEnd));

    IEnumerator ShowReadyWindow(long weekEnd)
    {
        var run = new AdventureData(app, mSceneId, weekEnd, mSceneInfo?.Stamina ?? 0);
        bool chosen = false;
        readyWindow = app.services.Get<WindowManager>().OpenWindow(AdventureReadyWindow.kName, AdventureReadyWindow.kGroup, false, run,
            new Action<int, SceneLogicBase.GamePropType>((sceneId, prop) =>
            {
                run.SetChooseByUser(sceneId, prop);
                chosen = true;
            })) as AdventureReadyWindow;
        while (!chosen)
        {
            // Closed by the back key before a pick: no run starts (its stamina is taken with its first scene).
            if (readyWindow is not { isOpen: true }) yield break;
            yield return null;
        }
        var ready = readyWindow;
        SwitchToRun(run, () =>
        {
            if (ready != null && Component.IsAlive(ready)) ready.Close();
        });
    }
}

/// <summary>
/// The pick before an adventure round: three scenes with one fixed prop, or one fixed scene with three props.
/// A pick plays its card's short animation and then hands the choice over once; later taps are ignored.
/// The window stays until the next round starts loading, or until the back key closes it before a pick.
/// </summary>
public sealed class AdventureReadyWindow : SceneWindowBase
{
    public const string kName = "AdventureReadyWindow";
    public const string kGroup = "adventureready";
    public const float kPickSeconds = 0.4f;
    public float DelayTime = 0.3f;
    public SceneLogicBase.GamePropType[] PropList =
    [
        SceneLogicBase.GamePropType.Half, SceneLogicBase.GamePropType.ExtraTime, SceneLogicBase.GamePropType.Hint,
        SceneLogicBase.GamePropType.Freeze, SceneLogicBase.GamePropType.Bigger, SceneLogicBase.GamePropType.Radar,
    ];

    AdventureData? mAdventureData;
    Action<int, SceneLogicBase.GamePropType>? mUserSelectFunc;
    int[] mSceneList = [];
    readonly List<Node> mSceneCards = [], mPropCards = [];
    public bool mSelectType { get; private set; }
    public bool picked { get; private set; }
    ScenePictures? mPictures;
    public IReadOnlyList<int> sceneList => mSceneList;
    public IReadOnlyList<Node> sceneCards => mSceneCards;
    public IReadOnlyList<Node> propCards => mPropCards;

    public override void OnOpen(object?[] parameters)
    {
        mAdventureData = parameters.Length > 0 ? parameters[0] as AdventureData : null;
        mUserSelectFunc = parameters.Length > 1 ? parameters[1] as Action<int, SceneLogicBase.GamePropType> : null;
        var random = GlobalObjects.RandomOf(app);
        mSelectType = random.NextDouble() > 0.5;
        mSceneList = mAdventureData?.GenerateRandomScene(3) ?? [];
        PropList = [.. PropList];
        mAdventureData?.GenerateRandomProp(PropList);
        var panel = Panel(new Vector2(1000, 1000), T(mSelectType ? ModeTexts.kPickScene : ModeTexts.kPickProp));
        CodeWindows.Label(panel, "RoundText", T(ModeTexts.kRound, mAdventureData?.FinishedSceneCount ?? 1), 40, FindPalette.Accent, new Vector2(0, 350), new Vector2(800, 60));
        var catalogue = app.services.Get<SceneManager>();
        int scenes = mSelectType ? Math.Min(3, mSceneList.Length) : Math.Min(1, mSceneList.Length);
        for (int i = 0; i < scenes; i++)
        {
            int index = i;
            var info = catalogue?.GetSceneInfo(mSceneList[i]);
            var at = mSelectType ? new Vector2(-300 + i * 300, 120) : new Vector2(0, 120);
            mPictures ??= new ScenePictures(app);
            var card = Card(panel, mSelectType ? "Pick" + i : "FixedScene", info?.SceneNameText ?? "", mPictures.Get(info), at, mSelectType ? () => SceneListIcon_Click(index) : null);
            mSceneCards.Add(card);
        }
        int props = mSelectType ? 1 : 3;
        for (int i = 0; i < props; i++)
        {
            int index = i;
            var prop = PropList[i];
            var at = mSelectType ? new Vector2(0, -220) : new Vector2(-300 + i * 300, -220);
            var card = Card(panel, mSelectType ? "FixedProp" : "Pick" + i, T(GlobalResHelper.UI(app)?.PropText.Get(prop) ?? ModeTexts.kProps[(int)prop]), GlobalResHelper.UI(app)?.PropSprite.Get(prop), at, mSelectType ? null : () => PropListIcon_Click(index));
            mPropCards.Add(card);
        }
    }

    Node Card(Node parent, string name, string label, Solvane.Engine.Rendering.Sprite? picture, Vector2 at, Action? click)
    {
        var card = CodeWindows.Fill(parent, name, click == null ? FindPalette.IconFound : FindPalette.IconPlate).Node;
        card.RectTransform!.AnchorMin = card.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        card.RectTransform.SetSize(new Vector2(270, 280));
        card.RectTransform.AnchoredPosition = at;
        // A picture keeps its shape inside the card's picture box.
        var box = new Vector2(170, 160);
        var size = picture is { Size: { X: > 0, Y: > 0 } native } ? native * MathF.Min(box.X / native.X, box.Y / native.Y) : new Vector2(150, 150);
        var image = SceneGlobalArt.Picture(card, "Image", picture ?? SceneGlobalArt.Get(app, SceneGlobalArt.kMoon), size, FindPalette.Moon);
        image.Node.RectTransform!.AnchoredPosition = new Vector2(0, 40);
        image.RaycastTarget = false;
        CodeWindows.Label(card, "Text", label, 32, FindPalette.Moon, new Vector2(0, -90), new Vector2(260, 80)).Wrap = true;
        if (click != null) card.AddComponent<Button>().Clicked += click;
        return card;
    }

    public void SceneListIcon_Click(int index) => Pick(index, 0, mSceneList[index], PropList[0]);
    public void PropListIcon_Click(int index) => Pick(0, index, mSceneList.Length > 0 ? mSceneList[0] : 0, PropList[index]);

    /// <summary>Seconds the cards not picked take to fade out.</summary>
    public const float kFadeSeconds = 0.25f;

    void Pick(int sceneIndex, int propIndex, int sceneId, SceneLogicBase.GamePropType prop)
    {
        // One pick per window: a second tap would hand over a second choice.
        if (picked) return;
        picked = true;
        StartCoroutine(CoPick(sceneIndex, propIndex, sceneId, prop));
    }

    /// <summary>The scene row's and the prop row's animations side by side, then the pause, then the hand-over.</summary>
    IEnumerator CoPick(int sceneIndex, int propIndex, int sceneId, SceneLogicBase.GamePropType prop)
    {
        int playing = 2;
        StartCoroutine(PlayAni(mSceneCards, sceneIndex, () => playing--));
        StartCoroutine(PlayAni(mPropCards, propIndex, () => playing--));
        while (playing > 0) yield return null;
        yield return new WaitForSeconds(DelayTime);
        mUserSelectFunc?.Invoke(sceneId, prop);
    }

    /// <summary>The other cards of a row fade out; once they have, the card at <paramref name="index"/> swells and settles.</summary>
    IEnumerator PlayAni(List<Node> cards, int index, Action finish)
    {
        TweenAlpha? last = null;
        for (int i = 0; i < cards.Count; i++)
        {
            if (i == index) continue;
            if (cards[i].GetComponent<CanvasGroup>() == null) cards[i].AddComponent<CanvasGroup>();
            var fade = cards[i].GetComponent<TweenAlpha>() ?? cards[i].AddComponent<TweenAlpha>();
            (fade.from, fade.to, fade.duration) = (1f, 0f, kFadeSeconds);
            fade.ResetToBeginning();
            fade.PlayForward();
            last = fade;
        }
        if (last != null) yield return new WaitForSeconds(last.duration);
        if (index < cards.Count)
        {
            var chosen = cards[index];
            for (float t = 0; t < kPickSeconds; t += Time.DeltaTime)
            {
                float s = 1 + 0.15f * MathF.Sin(MathF.PI * t / kPickSeconds);
                chosen.LocalScale = new Vector3(s, s, 1);
                yield return null;
            }
            chosen.LocalScale = Vector3.One;
        }
        finish();
    }

    /// <summary>
    /// The back key closes the window before a pick; its opener then starts no run, or ends the run under way with
    /// the award of its rounds won. Once a pick is made its hand-over follows.
    /// </summary>
    public override void OnBack()
    {
        if (!picked) Close();
    }

    public override void OnClose()
    {
        mPictures?.Dispose();
        mPictures = null;
        base.OnClose();
    }
}
