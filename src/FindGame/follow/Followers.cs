using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame;

/// <summary>
/// Offers the background scene downloads once the player has won the scene the settings name: asked once
/// (yes/no, remembered), then queued once per run, the scenes in their order, those marked for download in the
/// table "ResourceGroup".
/// </summary>
public sealed class BackendDownloadFollow(GlobalObjects app) : FollowBase
{
    public const string kQuestKey = "BackendDownloadQuest";
    public const int kQuestText = 1349;
    public const string kGroupTable = "ResourceGroup";
    public bool hasDownload { get; private set; }

    public override void OnEnterSceneSelector()
    {
        var scene = app.services.Get<GameSetting>().TouchDLSceneName ?? "";
        if (app.services.Get<FindPlayer>().data.GetScene(scene) is not { success: > 0 }) return;
        // Nothing to offer: no question.
        if (Downloadable().Count == 0) return;
        var prefs = app.services.Find<ISharedPreferences>();
        var answer = prefs?.GetString(kQuestKey) ?? "0";
        if (answer == "1")
        {
            StartDownload();
            return;
        }
        if (answer != "0") return;
        MessageBoxWindow.Show(app.services.Get<WindowManager>(), kQuestText, MessageBoxWindow.Style.YesNo, yes =>
        {
            prefs?.SetString(kQuestKey, yes ? "1" : "2");
            if (yes) StartDownload();
        });
    }

    public void StartDownload()
    {
        if (hasDownload) return;
        hasDownload = true;
        var downloads = app.services.Get<BackendDownloadManager>();
        foreach (var group in Downloadable()) downloads.AddDownloadQueue(group);
    }

    /// <summary>The scenes' groups marked for download, the ordered scenes first, then those of order 0.</summary>
    public List<string> Downloadable()
    {
        var list = new List<string>();
        if (app.services.Get<TableManager>().GetTable(kGroupTable) is not JsonObject groups) return list;
        var scenes = app.services.Get<SceneManager>();
        foreach (bool ordered in new[] { true, false })
            foreach (var info in scenes.SceneInfoOrder)
            {
                if (info.Enable != 1 || (ordered ? info.Order < 1 : info.Order != 0)) continue;
                var group = SceneManager.GroupNamePrefix + info.ResName;
                if (groups[group] is JsonObject row && row["Download"] is JsonValue v && v.TryGetValue<string>(out var mark) && mark == "1" && !list.Contains(group))
                    list.Add(group);
            }
        return list;
    }
}

/// <summary>Marks the store review as due once the player has seen the scene "movie" through.</summary>
public sealed class ReviewTrigerFollow(GlobalObjects app) : FollowBase
{
    public const string kMovieScene = "movie";

    public override void OnOpeningWindow()
    {
        var player = app.services.Get<Myself>();
        if (player.Profile is not { showReviewDialog: false } profile) return;
        if (player.PlayerData.GetScene(kMovieScene) is { success: > 0 }) profile.showReviewDialog = true;
    }
}

/// <summary>The tracker follower: this build sends nothing to a tracker.</summary>
public sealed class TTTrackerFollow : FollowBase;
