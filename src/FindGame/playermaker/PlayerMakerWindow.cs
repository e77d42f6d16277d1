using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The text ids of the player-made scenes.</summary>
public static class PlayerMakerTexts
{
    public const int kTitle = 2105, kBy = 2106, kLike = 1418, kLiked = 1420, kLikes = 2109, kNoLikes = 1075, kSubmit = 2111,
        kSubmitTips = 2112, kPlay = 2113, kProgress = 2114, kEntry = 2115;
    public static readonly int[] kAll = [kTitle, kBy, kLike, kLiked, kLikes, kNoLikes, kSubmit, kSubmitTips, kPlay, kProgress, kEntry];
}

/// <summary>
/// The like counts of the player-made scenes, kept for every opening of their window: fetched from the backend at most
/// once per <see cref="CachedTime"/> seconds, a like counted here at once. Every answer is outside input: only known
/// scene names with a whole count of zero or more (and a true or false mark) are taken; anything else is left out.
/// </summary>
public sealed class PlayerMakerLikes : Singleton<PlayerMakerLikes>, IManagerBase
{
    public const long CachedTime = 300;
    public Dictionary<string, long>? LikeSceneData { get; private set; }
    public Dictionary<string, bool>? PlayerLikeData { get; private set; }
    public long refrehtime { get; private set; }
    public int requests { get; private set; }

    public void Initial() { }
    public void Release() { }

    public bool Stale(long now) => LikeSceneData == null || PlayerLikeData == null || refrehtime + CachedTime < now;

    /// <summary>Asks the backend for the counts of <paramref name="names"/>; the time of asking is kept whatever comes back.</summary>
    public IEnumerator GetServerMsg(IReadOnlyList<string> names)
    {
        requests++;
        var call = GetService<GameServer>().GetLikeCount(names);
        yield return call;
        refrehtime = DateTimeUtil.GetTimeStamp();
        if (!call.Success || call.Msg == null) yield break;
        var known = new HashSet<string>(names, StringComparer.Ordinal);
        // A part the answer lacks leaves that data empty (asked again as stale); the other part is still taken.
        Dictionary<string, long>? counts = null;
        if (call.Msg["likeScene"] is JsonObject likes)
        {
            counts = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var (name, value) in likes)
                if (known.Contains(name) && Count(value) is { } n) counts[name] = n;
        }
        Dictionary<string, bool>? marks = null;
        if (call.Msg["playerLike"] is JsonObject mine)
        {
            marks = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var (name, value) in mine)
                if (known.Contains(name) && value is JsonValue v && v.TryGetValue<bool>(out var b)) marks[name] = b;
        }
        (LikeSceneData, PlayerLikeData) = (counts, marks);
    }

    static long? Count(JsonNode? node) => node is JsonValue v && v.TryGetValue<long>(out var n) && n >= 0 ? n : null;

    public bool Liked(string scene) => PlayerLikeData?.GetValueOrDefault(scene) == true;
    public long? Likes(string scene) => LikeSceneData == null ? null : LikeSceneData.GetValueOrDefault(scene);

    /// <summary>Counts the like here at once and sends it; the backend's count replaces this one when it comes.</summary>
    public IEnumerator SendLikeCount(string scene, Action? answered = null)
    {
        if (PlayerLikeData == null || Liked(scene)) yield break;
        PlayerLikeData[scene] = true;
        if (LikeSceneData != null) LikeSceneData[scene] = LikeSceneData.GetValueOrDefault(scene) + 1;
        var call = GetService<GameServer>().LikeScene(scene);
        yield return call;
        var like = call.Success ? Count(call.Msg?["like"]) : null;
        if (LikeSceneData != null && like is { } n) LikeSceneData[scene] = n;
        FindGameLog.Log.Info("SendLikeCount = " + (call.Msg?["like"]?.ToJsonString() ?? "none"));
        answered?.Invoke();
    }
}

/// <summary>
/// The player-made scenes: a card per scene (picture, name, author, stamina, progress, likes) in a list that opens on
/// the one played last; a card likes its scene once and enters it; the submit tips explain how to send one in.
/// </summary>
public sealed class PlayerMakerWindow : WindowBase
{
    public const string kName = "PlayerMakerWindow", kGroup = "playermaker", kAssetGroup = "ui_playermaker", kSubmitWindow = "SubmitTipsWindow";
    public const float kCardHeight = 300, kSpacing = 24;
    /// <summary>The cards the list's pool starts with: enough for a view and one card scrolling in.</summary>
    public const int kPoolCards = 6;
    public override WindowKind kind => WindowKind.FullScreen;
    Node? mContent;
    LoopVerticalList? mList;
    /// <summary>The cards shown now, top first.</summary>
    public IReadOnlyList<PlayerMakerItem> cards => mList?.shown.Select(c => c.cell.GetComponent<PlayerMakerItem>()!).ToList() ?? [];
    public LoopVerticalList? list => mList;
    public int firstShown { get; private set; }

    List<ScenePlayerMakerInfo> Scenes => mSceneManager?.ScenePlayerMakerInfo ?? [];
    SceneManager? mSceneManager;
    PlayerMakerLikes? likes { get; set; }

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        mSceneManager = services.Get<SceneManager>();
        likes = services.Get<PlayerMakerLikes>();
    }

    /// <summary>The list entry a cell shows: its index wrapped into the list, never negative.</summary>
    public static int SceneIndex(int index, int count) => count <= 0 ? -1 : ((index % count) + count) % count;

    public override void OnOpen(object?[] parameters)
    {
        CodeWindows.Fill(Node, "BgSprite", FindPalette.Night);
        FindLook.TitleRibbon(CodeWindows.Label(Node, "Title", FindTexts.Get(app, PlayerMakerTexts.kTitle), 52, FindPalette.Moon, new Vector2(0, 860), new Vector2(900, 90)));
        CodeWindows.ButtonOf(Node, "BackButton", FindTexts.Get(app, FindTexts.kBack), new Vector2(-400, 860), new Vector2(200, 80), FindPalette.MoonDim, OnBack);
        CodeWindows.ButtonOf(Node, "SubmitButton", FindTexts.Get(app, PlayerMakerTexts.kSubmit), new Vector2(0, -860), new Vector2(420, 90), FindPalette.Accent, OnSubmitClick);
        var scenes = Scenes;
        var names = scenes.Select(s => s.SceneName).ToList();
        if (likes is { } l && l.Stale(DateTimeUtil.GetTimeStamp())) StartCoroutine(CoFetch(l, names));
        int last = app.services.Get<FindPlayer>().data.lastPlayerMakerSceneId;
        firstShown = Math.Max(0, scenes.FindIndex(s => s.SceneId == last));
        var view = Node.CreateUI("PlayerMakerList", Node);
        view.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(960, 1480), new Vector2(0, 0));
        view.AddComponent<InputCatcher>();
        var viewport = Node.CreateUI("Viewport", view);
        viewport.RectTransform!.Stretch();
        viewport.AddComponent<RectMask>();
        mContent = Node.CreateUI("PlayerMakerContent", viewport);
        mContent.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(960, 1480), Vector2.Zero, new Vector2(0.5f, 1f));
        var scroll = view.AddComponent<ScrollViewBase>();
        scroll.content = mContent.RectTransform;
        scroll.viewport = viewport.RectTransform;
        scroll.horizontal = false;
        // An endless list over the scenes from the one played last; its cards come from and go back to the cell pool.
        ResourceRecycle.Instance.InitPool(kCellPool, kPoolCards, ResourceRecycle.InflationType.INCREMENT, parent => PlayerMakerItem.Create(parent, app, Vector2.Zero).Node);
        mList = view.AddComponent<LoopVerticalList>();
        (mList.cellHeight, mList.spacing, mList.poolName) = (kCardHeight, kSpacing, kCellPool);
        mList.ItemData += (cell, index) => { if (cell.GetComponent<PlayerMakerItem>() is { } card) InitListItem(card, index); };
        if (scenes.Count > 0) mList.RefillCells(firstShown);
    }

    /// <summary>The name of the list's cell template, which names its pool.</summary>
    public const string kCellPool = nameof(PlayerMakerItem);

    // The cards shown while the like data was asked for are filled again once it comes, so their counts and like
    // buttons match it without a scroll.
    IEnumerator CoFetch(PlayerMakerLikes l, List<string> names)
    {
        yield return l.GetServerMsg(names);
        foreach (var (index, cell) in mList?.shown.ToList() ?? [])
            if (cell.GetComponent<PlayerMakerItem>() is { } card) InitListItem(card, index);
    }

    /// <summary>Leaving the list: its cell pool goes, when the list holds cards.</summary>
    void DeleteCellPool()
    {
        if (mContent is { ChildCount: > 0 }) ResourceRecycle.Instance.DeletePool(kCellPool);
    }

    public void InitListItem(PlayerMakerItem cell, int index)
    {
        var scenes = Scenes;
        int at = SceneIndex(index, scenes.Count);
        if (at < 0) return;
        cell.Initial(at, scenes[at], EnterScene);
    }

    /// <summary>Enters the scene of list entry <paramref name="index"/>: an unfinished one costs its stamina (short: the shortage window), a finished one is free.</summary>
    public void EnterScene(int index)
    {
        var scenes = Scenes;
        if (index < 0 || index >= scenes.Count || app.services.Get<FindPlayer>() is not { } player) return;
        var info = scenes[index];
        if (player.data.GetOrNewScene(info.SceneName) is not { } record) return;
        BackendDownloadResWindow.CheckScene(app, info, () => DownloadAssets(player, info, record));
    }

    void DownloadAssets(FindPlayer player, SceneInfo info, SceneData record)
    {
        bool complete = record.GetFoundKeyCount() >= info.GetTotalStar(record);
        if (!complete && info.Stamina > 0 && !player.stamina.infiniteStamina && !player.stamina.AddStamina(-info.Stamina))
        {
            NoEnoughWindow.Show(app, NoEnoughSth.Stamina);
            return;
        }
        app.services.Get<LoadingManager>().SwitchToScene(info.SceneId, () =>
        {
            player.data.SetLastSceneWindowFlag(true);
            DeleteCellPool();
            if (isOpen) Close();
        });
    }

    public void OnSubmitClick() => app.services.Get<WindowManager>().OpenWindow(kSubmitWindow, kGroup, false);

    /// <summary>Back to the main window, on one of the activity page's scenes.</summary>
    public override void OnBack()
    {
        var ids = ActivitySelectPage.SceneIdsOf(app);
        int target = ids.Count > 0 ? ids[GlobalObjects.RandomOf(app).Next(ids.Count)] : 0;
        // The switch's release closes this window; the new main window comes on a fresh stack.
        app.services.Get<LoadingManager>().SwitchToMainWindow(null, false, 0, target);
        DeleteCellPool();
    }
}

/// <summary>
/// One card of the player-made scenes, a cell of their endless list: filled for a scene by <see cref="Initial(int, ScenePlayerMakerInfo, Action{int})"/>,
/// reset by <see cref="ScrollCellReturn"/> when it goes back to the list's pool. Its like button answers a tap only
/// while the like data is at hand and the player has not liked the scene.
/// </summary>
public sealed class PlayerMakerItem : Component, ILoopScrollCellBase
{
    Text? mSceneName, mAuthor, mProgress, mLikeNum, mLikeStatus, mStamina;
    Image? mPicture, mLikeButtonImage;
    Button? mLikeButton;
    GlobalObjects? mApp;
    Action<int>? mCallback;
    bool mLikeTap;
    public int mIndex { get; private set; } = -1;
    public ScenePlayerMakerInfo? mSceneInfo { get; private set; }
    public string progressText => mProgress?.Value ?? "";
    public string likeText => mLikeNum?.Node.ActiveSelf == true ? mLikeNum.Value : "";
    public string likeStatus => mLikeStatus?.Value ?? "";
    /// <summary>Whether a tap on the like button likes the scene now.</summary>
    public bool likeTapConnected => mLikeTap;
    public bool likeButtonImageShown => mLikeButtonImage?.Enabled == true;
    public Node? likeButton => mLikeButton?.Node;
    PlayerMakerLikes? likes => mApp?.services.Get<PlayerMakerLikes>();

    internal static PlayerMakerItem Create(Node parent, GlobalObjects? app, Vector2 at)
    {
        var node = CodeWindows.Fill(parent, "PlayerMakerItem", FindPalette.Panel, catchInput: false).Node;
        node.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(900, PlayerMakerWindow.kCardHeight), at, new Vector2(0.5f, 1f));
        var card = node.AddComponent<PlayerMakerItem>();
        card.mApp = app;
        card.mPicture = SceneGlobalArt.Picture(node, "PlayMakeImage", null, new Vector2(220, 260), FindPalette.IconPlate);
        card.mPicture.Node.RectTransform!.AnchoredPosition = new Vector2(-320, 0);
        Text L(string name, float size, Color c, Vector2 p, float w) { var t = CodeWindows.Label(node, name, "", size, c, p, new Vector2(w, 50)); t.Alignment = TextAlignment.MiddleLeft; return t; }
        card.mSceneName = L("SceneName", 38, FindPalette.Moon, new Vector2(90, 100), 560);
        card.mAuthor = L("AuthorName", 28, FindPalette.Accent, new Vector2(90, 50), 560);
        card.mProgress = L("Progress", 28, FindPalette.Moon, new Vector2(90, 0), 560);
        card.mStamina = L("SteaminaCount", 28, FindPalette.Stamina, new Vector2(90, -50), 560);
        var like = CodeWindows.ButtonOf(node, "LikeButton", "", new Vector2(-20, -100), new Vector2(220, 64), FindPalette.Ticket, () => { });
        card.mLikeButton = like;
        card.mLikeButtonImage = like.Node.GetComponent<Image>();
        card.mLikeStatus = like.Node.GetComponentInChildren<Text>();
        card.mLikeNum = L("LikeNum", 28, FindPalette.Ticket, new Vector2(230, -100), 200);
        CodeWindows.ButtonOf(node, "PlayButton", FindTexts.Get(app, PlayerMakerTexts.kPlay), new Vector2(330, -100), new Vector2(180, 64), FindPalette.Gold, card.EnterScene);
        card.ScrollCellReturn();
        return card;
    }

    /// <summary>The list's fill: (index, scene, action taking the index).</summary>
    public void Initial(object?[] parameters)
    {
        if (parameters.Length > 1 && parameters[0] is int index && parameters[1] is ScenePlayerMakerInfo info)
            Initial(index, info, parameters.Length > 2 ? parameters[2] as Action<int> : null);
    }

    public void Initial(int index, ScenePlayerMakerInfo info, Action<int>? callback)
    {
        (mIndex, mSceneInfo, mCallback) = (index, info, callback);
        var record = mApp?.services.Get<FindPlayer>().data.GetScene(info.SceneName);
        if (mProgress != null) mProgress.Value = FindTexts.Get(mApp, PlayerMakerTexts.kProgress, (record?.GetFoundKeyCount() ?? 0) + "/" + info.GetTotalStar(record));
        if (mStamina != null) mStamina.Value = FindTexts.Get(mApp, ScreenTexts.kCost, info.Stamina);
        if (mSceneName != null) mSceneName.Value = FindTexts.Get(mApp, info.Name);
        if (mAuthor != null) mAuthor.Value = FindTexts.Get(mApp, PlayerMakerTexts.kBy, FindTexts.Get(mApp, info.AuthorName));
        if (mPicture != null && mApp?.services.Get<ResourceManager>() is { } res)
        {
            if (!res.AsssetBundleLoaded(PlayerMakerWindow.kAssetGroup) && res.HasAssetBundle(PlayerMakerWindow.kAssetGroup)) res.LoadAssetBundle(PlayerMakerWindow.kAssetGroup);
            mPicture.Sprite = res.AsssetBundleLoaded(PlayerMakerWindow.kAssetGroup) ? res.CreateResource<Sprite>(info.Icon, PlayerMakerWindow.kAssetGroup) : null;
            mPicture.Color = mPicture.Sprite == null ? FindPalette.IconPlate : Color.White;
        }
        if (likes?.PlayerLikeData != null)
        {
            bool liked = likes.Liked(info.SceneName);
            if (liked) ShowLiked();
            ConnectLikeTap(!liked);
        }
        ShowLikeCount();
    }

    /// <summary>Back to the pool: no count, the like button as for a scene not liked, no tap, no picture.</summary>
    public void ScrollCellReturn()
    {
        mLikeNum?.Node.SetActive(false);
        if (mLikeButtonImage != null) mLikeButtonImage.Enabled = true;
        if (mLikeStatus != null)
        {
            mLikeStatus.Value = FindTexts.Get(mApp, PlayerMakerTexts.kLike);
            mLikeStatus.Color = FindPalette.Night;
        }
        ConnectLikeTap(false);
        if (mPicture != null)
        {
            mPicture.Sprite = null;
            mPicture.Color = FindPalette.IconPlate;
        }
    }

    void ConnectLikeTap(bool on)
    {
        if (mLikeButton == null || mLikeTap == on) return;
        if (on) mLikeButton.Clicked += OnLikeClick;
        else mLikeButton.Clicked -= OnLikeClick;
        mLikeTap = on;
    }

    void ShowLiked()
    {
        if (mLikeStatus != null)
        {
            mLikeStatus.Value = FindTexts.Get(mApp, PlayerMakerTexts.kLiked);
            // Without the button's plate the word stands on the card itself.
            mLikeStatus.Color = FindPalette.Ticket;
        }
        if (mLikeButtonImage != null) mLikeButtonImage.Enabled = false;
    }

    // The endless list may show a scene on more than one card: each of them follows a like.
    void RefreshCardsOfScene(ScenePlayerMakerInfo scene)
    {
        if (Node.Parent is not { } content) return;
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).GetComponent<PlayerMakerItem>() is { mSceneInfo: { } shown } card && card.Node.ActiveSelf && shown.SceneName == scene.SceneName)
                card.Initial(card.mIndex, shown, card.mCallback);
    }

    /// <summary>The scene's like count as the like data holds it; hidden without like data.</summary>
    void ShowLikeCount()
    {
        if (mSceneInfo == null) return;
        long? count = likes?.Likes(mSceneInfo.SceneName);
        mLikeNum?.Node.SetActive(count != null);
        if (mLikeNum != null && count is { } n) mLikeNum.Value = FindTexts.Get(mApp, PlayerMakerTexts.kLikes, n);
    }

    public void EnterScene() => mCallback?.Invoke(mIndex);

    public void OnLikeClick()
    {
        if (mSceneInfo == null || likes is not { } l) return;
        if (l.PlayerLikeData == null)
        {
            MsgBox.Show(mApp?.services.Get<WindowManager>(), PlayerMakerTexts.kNoLikes, null);
            return;
        }
        if (l.Liked(mSceneInfo.SceneName)) return;
        ShowLiked();
        ConnectLikeTap(false);
        var scene = mSceneInfo;
        StartCoroutine(l.SendLikeCount(scene.SceneName, () => { if (IsAlive(this)) RefreshCardsOfScene(scene); }));
        RefreshCardsOfScene(scene);
    }
}

/// <summary>How a player sends in a scene of their own.</summary>
public sealed class SubmitTipsWindow : WindowBase
{
    public override void OnOpen(object?[] parameters)
    {
        var panel = HomeWindows.DialogPanel(this, new Vector2(820, 520), Close);
        FindLook.TitleRibbon(CodeWindows.Label(panel, "Title", FindTexts.Get(app, PlayerMakerTexts.kSubmit), 40, FindPalette.Moon, new Vector2(0, 190), new Vector2(760, 70)));
        CodeWindows.Label(panel, "Text", FindTexts.Get(app, PlayerMakerTexts.kSubmitTips), 30, FindPalette.Moon, new Vector2(0, 20), new Vector2(760, 260));
        CodeWindows.ButtonOf(panel, "OKButton", FindTexts.Get(app, YesNoMsgBox.kOk), new Vector2(0, -190), new Vector2(240, 80), FindPalette.Gold, Close);
    }
}

/// <summary>The player-made scenes' windows by name.</summary>
public static class PlayerMakerWindows
{
    public static void Register(WindowManager windows)
    {
        windows.RegisterTemplate(PlayerMakerWindow.kName, p => CodeWindows.Make<PlayerMakerWindow>(p, PlayerMakerWindow.kName));
        windows.RegisterTemplate(PlayerMakerWindow.kSubmitWindow, p => CodeWindows.Make<SubmitTipsWindow>(p, PlayerMakerWindow.kSubmitWindow));
    }
}
