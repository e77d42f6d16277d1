using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>One mail of the player's box as the backend lists it; <paramref name="sender"/> 0 is the game's own (a system mail).</summary>
public sealed record FindMail(long id, string title, string content, long createDate, bool received, IReadOnlyList<(uint itemId, int count)> attachment,
    uint sender = 0)
{
    public const int kMaxAttachments = 4;
    public const string kInvalidTextId = "Invalid TextId. /(ㄒoㄒ)/~~";

    /// <summary>
    /// A mail text as the box shows it: a system mail's text that is a number names a language-table entry (shown
    /// raw, or <see cref="kInvalidTextId"/> when the table has none); any other text shows as it is.
    /// </summary>
    public string Shown(GlobalObjects app, string text)
    {
        if (sender != 0 || !int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _)) return text;
        var entry = app.services.Get<LanguageText>().GetOriginalText(text.Trim()) ?? "";
        return entry.Length > 0 ? entry : kInvalidTextId;
    }

    public static FindMail? From(JsonNode? node)
    {
        if (node is not JsonObject o || o["id"]?.GetValue<long>() is not long id) return null;
        var items = new List<(uint, int)>();
        foreach (var a in o["attachment"] as JsonArray ?? [])
            if (a is JsonObject item && item["itemId"]?.GetValue<long>() is long itemId && item["count"]?.GetValue<int>() is int count)
                items.Add(((uint)itemId, count));
        return new FindMail(id, o["title"]?.GetValue<string>() ?? "", o["content"]?.GetValue<string>() ?? "", o["createDate"]?.GetValue<long>() ?? 0,
            (o["receiveDate"]?.GetValue<long>() ?? 0) != 0, items, o["sender"] is JsonValue v && v.TryGetValue<long>(out var from) && from > 0 ? (uint)from : 0);
    }
}

/// <summary>
/// The mail box: the list (newest first), a mail's detail with its attachments, and the claim through the backend,
/// credited through an award package. A list that cannot be fetched is asked again every few seconds while the box is
/// open; a claim the backend refuses ends with nothing given, any other failure sends it again. The back key leaves a
/// detail for the list first.
/// </summary>
public sealed class MailWindow : SceneWindowBase
{
    public const string kName = "MailWindow", kGroup = "mail";
    public const string kLastReadKey = "LocalLastReadMailDate";

    /// <summary>News for the mail entry: an announcement not read yet, or mail newer than the newest the box has shown.</summary>
    public static bool HasNews(GlobalObjects app, long lastMailDate) =>
        AnnouncementBoard.HasUnread(app)
        || (long.TryParse(app.Persistent?.GetString(kLastReadKey) ?? "0", System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var seen) ? seen : 0) < lastMailDate;
    public const float kListRetrySeconds = 5f;

    readonly List<FindMail> mMails = [];
    Node? mContent;
    bool mClaiming;

    public IReadOnlyList<FindMail> mails => mMails;
    public FindMail? shown { get; private set; }
    public int listRequests { get; private set; }
    public int claimRequests { get; private set; }
    /// <summary>A fetch of the list is on its way and its answer not yet read.</summary>
    public bool listAsking { get; private set; }
    public bool listReady { get; private set; }

    /// <summary>The back key (and the Back button) go from a mail's detail or the announcement back to the list, and from the list out.</summary>
    public override void OnBack()
    {
        if (shown != null || announcementOpen) ShowList();
        else Close();
    }

    public override void OnOpen(object?[] parameters)
    {
        Panel(new Vector2(920, 1300), T(ScreenTexts.kMail));
        CodeWindows.ButtonOf(mPanel!, "BtnClose", T(FindTexts.kBack), new Vector2(0, -560), new Vector2(320, 90), FindPalette.Moon, OnBack);
        var board = AnnouncementBoard.Of(app);
        board.Loaded += OnAnnouncementLoaded;
        Closed += () => board.Loaded -= OnAnnouncementLoaded;
        board.Load(app);
        StartCoroutine(CoFetchList());
    }

    /// <summary>Whether the list shows the announcement's overview (once the list is up).</summary>
    public bool announcementShown { get; private set; }
    public bool announcementOpen { get; private set; }

    void OnAnnouncementLoaded()
    {
        if (shown == null && !announcementOpen && listReady) ShowList();
    }

    /// <summary>The announcement's overview as the list's first row: its title and content, or a wait while it loads.</summary>
    int AnnouncementRow(Node content)
    {
        announcementShown = false;
        var board = AnnouncementBoard.Of(app);
        if (!board.started) return 0;
        string language = AnnouncementBoard.LanguageOf(app);
        var row = CodeWindows.Fill(content, "Announcement", board.IsRead(app) ? FindPalette.Locked : FindPalette.ShopRow).Node;
        row.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(840, 140), new Vector2(0, 420));
        CodeWindows.Label(row, "Tag", T(ScreenTexts.kAnnouncement), 26, FindPalette.Gold, new Vector2(-340, 40), new Vector2(140, 40));
        if (!board.loaded)
        {
            CodeWindows.Label(row, "WaitIcon", T(FindTexts.kLoading), 30, FindPalette.Accent, new Vector2(0, -10), new Vector2(700, 60));
            return 1;
        }
        CodeWindows.Label(row, "TitleText", board.Text(language, "Overview/Title") ?? "", 34, FindPalette.Moon, new Vector2(40, 30), new Vector2(720, 50));
        CodeWindows.Label(row, "ContentText", board.Text(language, "Overview/Content") ?? "", 24, FindPalette.Accent, new Vector2(0, -30), new Vector2(800, 70));
        row.AddComponent<Button>().Clicked += Announcement_Click;
        announcementShown = true;
        return 1;
    }

    /// <summary>The announcement's detail text; reading it marks it read.</summary>
    public void Announcement_Click()
    {
        if (AnnouncementBoard.Of(app) is not { loaded: true } board) return;
        shown = null;
        announcementOpen = true;
        string language = AnnouncementBoard.LanguageOf(app);
        var content = Content("AnnouncementItemDetail");
        CodeWindows.Label(content, "TitleText", board.Text(language, "Overview/Title") ?? "", 44, FindPalette.Gold, new Vector2(0, 420), new Vector2(820, 70));
        var text = CodeWindows.Label(content, "ContentText", board.Text(language, "Detail/Content") ?? "", 30, FindPalette.Moon, new Vector2(0, 100), new Vector2(800, 560));
        text.Wrap = true;
        CodeWindows.ButtonOf(content, "BtnList", "< " + T(ScreenTexts.kMail), new Vector2(0, -360), new Vector2(280, 80), FindPalette.Accent, ShowList);
        board.MarkRead(app);
    }

    GameServer? server { get; set; }

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        server = services.Get<GameServer>();
    }

    /// <summary>Fetches the list until it comes, <see cref="kListRetrySeconds"/> of game time apart, for as long as the window lives; the list stays empty meanwhile.</summary>
    IEnumerator CoFetchList()
    {
        while (server is { } svr)
        {
            listRequests++;
            var call = svr.SendMsg(svr.Router_Mail, GameServer.MakeMsg("GetMailInfoReq"));
            listAsking = true;
            yield return call;
            listAsking = false;
            if (call.Success)
            {
                mMails.Clear();
                foreach (var m in call.Msg?["mail"] as JsonArray ?? []) if (FindMail.From(m) is { } mail) mMails.Add(mail);
                mMails.Sort((a, b) => b.createDate != a.createDate ? b.createDate.CompareTo(a.createDate) : b.id.CompareTo(a.id));
                // The newest mail seen: the main window's mail entry shows news only for mail newer than it.
                app.Persistent?.SetString(kLastReadKey, (mMails.Count == 0 ? 0 : mMails.Max(m => m.createDate)).ToString(System.Globalization.CultureInfo.InvariantCulture));
                listReady = true;
                ShowList();
                yield break;
            }
            FindGameLog.Log.Warning("mailInfo error: " + call.ErrorId + " netErr: " + call.NetError);
            yield return new WaitForSeconds(kListRetrySeconds);
        }
    }

    /// <summary>
    /// Whether the backend holds any mail for the player (claimed or not): asks once, never again; a failure is logged
    /// and counts as none. Run by the caller on its own component.
    /// </summary>
    public static IEnumerator CoCheckHasMail(GlobalObjects app, Action<bool> onFinish)
    {
        if (app.services.Get<GameServer>() is not { Offline: false, IsLogin: true } svr)
        {
            onFinish(false);
            yield break;
        }
        var call = svr.SendMsg(svr.Router_Mail, GameServer.MakeMsg("GetMailInfoReq"));
        yield return call;
        if (call.Success) onFinish(call.Msg?["mail"] is JsonArray { Count: > 0 });
        else
        {
            FindGameLog.Log.Warning("_CoCheckMailNum mailInfo error: " + call.ErrorId + " netErr: " + call.NetError);
            onFinish(false);
        }
    }

    /// <summary>A fresh area for the list or the detail (named apart, as the old one goes only at the frame's end).</summary>
    Node Content(string name)
    {
        mContent?.Destroy();
        mContent = Node.CreateUI(name, mPanel!);
        mContent.RectTransform!.SetSize(new Vector2(880, 1000));
        mContent.RectTransform.AnchoredPosition = new Vector2(0, 20);
        return mContent;
    }

    const float kRowStep = 160;

    void ShowList()
    {
        shown = null;
        announcementOpen = false;
        var content = Content("List");
        int first = AnnouncementRow(content);
        if (mMails.Count == 0)
        {
            CodeWindows.Label(content, "Empty", T(ScreenTexts.kMailEmpty), 40, FindPalette.Accent, Vector2.Zero, new Vector2(800, 80));
            return;
        }
        // Every mail, in a list that scrolls under the announcement's row.
        float top = 500 - first * kRowStep;
        var rows = ScreenWidgets.ScrollingRows(content, "MailList", new Vector2(880, top + 500), new Vector2(0, (top - 500) / 2), mMails.Count, kRowStep, out var rowAt);
        for (int i = 0; i < mMails.Count; i++)
        {
            var mail = mMails[i];
            var row = CodeWindows.Fill(rows, "Mail_" + mail.id, mail.received ? FindPalette.Locked : FindPalette.IconPlate).Node;
            row.RectTransform!.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            row.RectTransform.SetSize(new Vector2(840, 140));
            row.RectTransform.AnchoredPosition = rowAt(i);
            CodeWindows.Label(row, "Title", mail.Shown(app, mail.title), 36, FindPalette.Moon, new Vector2(-60, 0), new Vector2(700, 60));
            if (mail.attachment.Count > 0 && !mail.received)
                SceneGlobalArt.Picture(row, "Gift", SceneGlobalArt.Get(app, SceneGlobalArt.kGold), new Vector2(70, 70), FindPalette.Gold)
                    .Node.RectTransform!.AnchoredPosition = new Vector2(360, 0);
            row.AddComponent<Button>().Clicked += () => ShowDetail(mail);
        }
    }

    public void ShowDetail(FindMail mail)
    {
        shown = mail;
        var content = Content("Detail");
        CodeWindows.Label(content, "Title", mail.Shown(app, mail.title), 44, FindPalette.Gold, new Vector2(0, 420), new Vector2(820, 70));
        CodeWindows.Label(content, "Text", mail.Shown(app, mail.content), 32, FindPalette.Moon, new Vector2(0, 250), new Vector2(800, 220));
        var bag = app.services.Get<BagManager>();
        // A claimed mail shows its text alone: no attachment and no receive button.
        var items = mail.received ? [] : mail.attachment.Take(FindMail.kMaxAttachments).ToList();
        for (int i = 0; i < items.Count; i++)
        {
            var (id, count) = items[i];
            var at = new Vector2((i - (items.Count - 1) / 2f) * 190, 20);
            var icon = bag?.GetItemTypeIconById(id);
            SceneGlobalArt.Picture(content, "Attachment" + i, icon == null ? null : SceneGlobalArt.Get(app, icon), new Vector2(110, 110), FindPalette.Gold)
                .Node.RectTransform!.AnchoredPosition = at;
            CodeWindows.Label(content, "Count" + i, "x" + count, 32, FindPalette.Moon, at + new Vector2(0, -85), new Vector2(170, 50));
        }
        if (items.Count > 0 && !mail.received)
        {
            CodeWindows.ButtonOf(content, "BtnClaim", T(ScreenTexts.kClaim), new Vector2(0, -220), new Vector2(320, 100), FindPalette.Gold, () => Claim(mail));
            // Shown while a claim waits for the backend.
            mWaitImage = CodeWindows.Label(content, "WaitImage", "...", 40, FindPalette.Moon, new Vector2(220, -220), new Vector2(100, 60)).Node;
            mWaitImage.SetActive(mClaiming);
        }
        CodeWindows.ButtonOf(content, "BtnList", "< " + T(ScreenTexts.kMail), new Vector2(0, -360), new Vector2(280, 80), FindPalette.Accent, ShowList);
    }

    /// <summary>The backend's answers that end a claim with nothing given: the mail stays as it is on this device.</summary>
    public static readonly string[] kClaimRefusals = ["HasBeenReceived", "NeedId", "NoExistMail"];
    /// <summary>The backend's answer to a request without a session: the claim waits for the new login, then goes again.</summary>
    public const string kNoLogin = "NoLogin";

    /// <summary>
    /// Claims a mail's attachments once: sent again <see cref="kListRetrySeconds"/> of game time after a network failure
    /// or a lost session (the backend client logs in anew), at once after any other answer but the backend's refusals,
    /// for as long as the window lives; a second tap meanwhile sends nothing.
    /// </summary>
    public void Claim(FindMail mail)
    {
        // The mail as this window holds it now: a claim replaces the entry with its claimed copy.
        mail = mMails.FirstOrDefault(m => m.id == mail.id) ?? mail;
        if (mClaiming || mail.received || mail.attachment.Count == 0 || server is not { } svr) return;
        Waiting(true);
        StartCoroutine(CoClaim(svr, mail));
    }

    public bool claiming => mClaiming;
    Node? mWaitImage;

    void Waiting(bool on)
    {
        mClaiming = on;
        if (mWaitImage != null && Node.IsAlive(mWaitImage)) mWaitImage.SetActive(on);
    }

    IEnumerator CoClaim(GameServer svr, FindMail mail)
    {
        while (true)
        {
            claimRequests++;
            var msg = GameServer.MakeMsg("ReceiveMailReq");
            msg["id"] = mail.id;
            var call = svr.SendMsg(svr.Router_Mail, msg);
            yield return call;
            if (call.Success)
            {
                Waiting(false);
                Replace(mail, mail with { received = true });
                var package = new AwardPackage();
                foreach (var (id, count) in mail.attachment) package.Add(id, count);
                app.services.Get<AwardManager>().ShowAndAddAwardToPlayerDataByClass(package, ResChangeLocation.Other);
                // The open detail and the list stay as drawn: the award's pop-ups show what was given, and a second
                // press of the receive button sends nothing, the mail being claimed now.
                yield break;
            }
            if (call.NetError.Length == 0 && kClaimRefusals.Contains(call.ErrorId))
            {
                Waiting(false);
                FindGameLog.Log.Warning($"mail {mail.id} was not claimed: {call.ErrorId}");
                yield break;
            }
            if (call.NetError.Length == 0 && call.ErrorId != kNoLogin) continue;
            FindGameLog.Log.Warning("mailInfo netErr: " + call.NetError + " errorId:" + call.ErrorId);
            yield return new WaitForSeconds(kListRetrySeconds);
        }
    }

    void Replace(FindMail old, FindMail now)
    {
        int i = mMails.IndexOf(old);
        if (i >= 0) mMails[i] = now;
    }
}
