using System.Text.RegularExpressions;

namespace Solvane.Framework.Tests;

/// <summary>
/// A log line's place is named by the logger (its category and the calling member, through <c>Here()</c>), not typed
/// by hand. Where a line keeps a typed "Class::Method ---->" start because that text is the line's fixed wording, the
/// class it names must be one the file declares, so a start copied into another file or left behind by a move shows.
/// A start that names no method ("Class ---->"), has a placeholder in its place ("Class::{0} ---->", "{0} ---->"), a
/// space ("share sheet ---->") or a tag in front ("[Tag] Class.Method ---->", "[Class][Method] ---->") shows no place
/// the scan can check, so it passes only where the file keeps it as a fixed wording.
/// </summary>
public sealed class LogPrefixTests
{
    [Theory]
    // A typed start naming a class of the file passes, in every form the code writes it.
    [InlineData("""log.FormatWarning("Board::Reset ----> fail, ({0},{1}) not empty", x, y);""", false)]
    [InlineData("""log.Info("Merge::Board.Deserialize ----> item pos illigal:{0},{1}");""", false)]
    [InlineData("""log.Debug("Board::Dispose -----> state {0}");""", false)]
    // A nested name passes when its outer class is the file's.
    [InlineData("""log.Info("Board::IListener::PushMessage ----> {0}");""", false)]
    // A start naming a class this file does not declare, or no class at all, is refused.
    [InlineData("""log.Warning("ActivityMan ----> empty event record (id 0) dropped");""", true)]
    [InlineData("""log.FormatInfo("NotificationManager::Schedule ---> {0}", n);""", true)]
    [InlineData("""throw new InvalidOperationException("Inventory.Deserialize ----> bag not exists");""", true)]
    [InlineData("""GameLog.UI.FormatInfo("share ----> kept as {0}", target);""", true)]
    // A start with no method, or with a placeholder in its place, is refused even when it names the file's class.
    [InlineData("""log.Info($"Board ----> {count} left");""", true)]
    [InlineData("""log.FormatWarning("Board ----> no picture at {0}: {1}", url, failure);""", true)]
    [InlineData("""GameLog.UI.Debug($"UIUtility::{what} ----> no map on screen");""", true)]
    [InlineData("""log.FormatWarning("Board::{0} ----> {1} refused: {2}", step, uid, code);""", true)]
    [InlineData("""log.FormatWarning("Board.{0} ----> {1} dropped", report, id);""", true)]
    [InlineData("""log.FormatWarning("{0} ----> page {1} was resolved already", GetType().Name, n);""", true)]
    [InlineData("""log.FormatInfo("{0}::Finish ----> task finished {1}", "Board", id);""", true)]
    [InlineData("""log.FormatInfo("Board::_ATSync{0} ----> success", name);""", true)]
    [InlineData("""log.FormatDebug("[Board]{0} -----> {1} milli", name, ms);""", true)]
    [InlineData("""log.FormatInfo("Board {0} ----> {1} left", id, n);""", true)]
    // A start with a space in it or a bracketed tag in front shows no place the scan can check either.
    [InlineData("""GameLog.UI.FormatInfo("board reset ----> none here, {0} kept", path);""", true)]
    [InlineData("""log.FormatInfo("[Board] Reset ----> cleared {0}", n);""", true)]
    [InlineData("""log.FormatError("[Board][Reset] ----> cell {0} not empty", id);""", true)]
    [InlineData("""log.FormatInfo("[MERGE] Board.Reset ----> cleared {0}", n);""", true)]
    [InlineData("""log.FormatDebug("Reset :: Cell = ----> {0}", id);""", true)]
    // Comments may show the form; a line written through Here() has no typed start.
    [InlineData("""/// <summary>Lines start "Member ----> text".</summary>""", false)]
    [InlineData("""// a typed "Class::Method ---->" start is kept only where it is a given text""", false)]
    [InlineData("""log.Here().FormatWarning("slot {0} of bag {1} is empty", idx, bag);""", false)]
    public void A_typed_start_must_name_a_class_of_its_own_file(string line, bool refused)
    {
        const string head = "namespace Merge;\npublic partial class Board\n{\n";
        var none = new Dictionary<string, string[]>();
        var found = LogPrefixScan.Scan("src/Merge/Board.cs", head + line + "\n}\n", none, none);
        Assert.True(refused == (found.Count == 1), string.Join("; ", found));
        if (refused) Assert.StartsWith("src/Merge/Board.cs:4:", found[0]);
    }

    [Fact]
    public void A_fixed_text_kept_for_another_class_passes_only_in_the_file_it_is_kept_for()
    {
        var kept = new Dictionary<string, string[]> { ["src/Game/Push.cs"] = ["PushShopMan"] };
        const string text = "class PushShopProvider\n{\n  void F() => log.Info(\"PushShopMan::_ClearGoods ----> clear\");\n}\n";
        var none = new Dictionary<string, string[]>();
        Assert.Empty(LogPrefixScan.Scan("src/Game/Push.cs", text, kept, none));
        Assert.Single(LogPrefixScan.Scan("src/Game/Other.cs", text, kept, none));
    }

    [Theory]
    [InlineData("""log.FormatInfo("Board ----> level up to {0}", level);""", "Board")]
    [InlineData("""log.FormatInfo("{0}::Finish ----> task finished {1}", "Board", id);""", "{0}::Finish")]
    [InlineData("""log.FormatInfo("Board::_ATSync{0} ----> fail {1}", name, error);""", "Board::_ATSync{0}")]
    [InlineData("""log.FormatError("[Board][Reset] ----> cell {0} not empty", id);""", "[Board][Reset]")]
    [InlineData("""log.FormatInfo("[MERGE] Board.Reset ----> cleared {0}", n);""", "[MERGE] Board.Reset")]
    [InlineData("""log.FormatDebug("Reset :: Cell = ----> {0}", id);""", "Reset :: Cell =")]
    public void A_start_that_names_no_method_passes_only_where_its_file_keeps_it(string line, string place)
    {
        var none = new Dictionary<string, string[]>();
        var fixedStarts = new Dictionary<string, string[]> { ["src/Merge/Board.cs"] = [place] };
        var text = "namespace Merge;\npublic partial class Board\n{\n" + line + "\n}\n";
        Assert.Empty(LogPrefixScan.Scan("src/Merge/Board.cs", text, none, fixedStarts));
        Assert.Single(LogPrefixScan.Scan("src/Merge/Other.cs", text, none, fixedStarts));
        // Kept for one place, it keeps no other start of the same form.
        var other = text.Replace(place + " -", place + "X -");
        Assert.Single(LogPrefixScan.Scan("src/Merge/Board.cs", other, none, fixedStarts));
    }

    [Fact]
    public void No_typed_start_in_the_code_names_a_class_its_file_does_not_declare()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "SolvaneMerge.sln"))) root = Path.GetDirectoryName(root)!;
        Assert.Empty(LogPrefixScan.ScanRepository(root));
    }
}

/// <summary>Finds hand-typed "Class::Method ---->" starts of log lines and messages that name no class of their file.</summary>
static class LogPrefixScan
{
    /// <summary>
    /// Lines whose fixed wording names a class that lives in another file (the wording stays as people and tools
    /// search the logs for it): file, then the class names its lines may start with.
    /// </summary>
    static readonly Dictionary<string, string[]> sKept = new()
    {
        ["src/Framework/Utility/Bitmap64.cs"] = ["BitmapUtility"],
        ["src/Game/events/timed/TimedEventManagers.cs"] = ["TimedEventsMan"],
        ["src/Game/game/GameState.cs"] = ["Game"],
        ["src/Game/game/UILoadingTracker.cs"] = ["Game"],
        ["src/Game/game/archive/ArchiveKeptAside.cs"] = ["MergeWorld"],
        ["src/Game/game/archive/ArchiveRepair.cs"] = ["MergeBoardMan"],
        ["src/Game/game/archive/ArchiveUpgrade.cs"] = ["ArchiveMan"],
        ["src/Game/game/archive/IdBitmap.cs"] = ["BitmapUtility"],
        ["src/Game/game/bridge/HiddenEventBridge.cs"] = ["HiddenEventUtility"],
        ["src/Game/game/features/ads/AdsFeatureEnergy.cs"] = ["AdsFeatureEntry"],
        ["src/Game/game/features/ads/AdsFeatureLuckyBox.cs"] = ["MiscMan"],
        ["src/Game/map/SchoolMan.cs"] = ["MergeTaskMan"],
        ["src/Game/map/SchoolTaskStrategy.cs"] = ["SchoolMan"],
        ["src/Game/map/roles/DynamicAnimRunner.cs"] = ["DynamicAnimRuner"],
        ["src/Game/map/roles/MapBuffDisplay.cs"] = ["MBSceneBuffHolder"],
        ["src/Game/map/roles/MapLife.cs"] = ["MBMap"],
        ["src/Game/map/tasks/Day3TaskMan.cs"] = ["DataTracker"],
        ["src/Game/merge/around/MergeWorldMan.cs"] = ["MergeItemMan"],
        ["src/Game/merge/managers/WallpaperMan.cs"] = ["WallPaperMan"],
        ["src/Game/merge/view/MBBoardItemHolder.cs"] = ["TestMerge"],
        ["src/Game/net/client/HttpGameClientMainThread.cs"] = ["HttpGameClient"],
        ["src/Game/net/session/NetworkMan.Requests.cs"] = ["NetManager"],
        ["src/Game/platform/analytics/DataTracker.cs"] = ["PlatformSDK"],
        ["src/Game/platform/notifications/GameNotificationsManager.cs"] = ["NotificationManager"],
        ["src/Game/platform/sdk/PlatformSDKAdapter.cs"] = ["PlatformSDK"],
        ["src/Game/shop/push/PushShopProvider.cs"] = ["PushShopMan"],
        ["src/Game/social/managers/AsyncUserProcessQueue.cs"] = ["AsyncUserInfoProcessQueue"],
        ["src/Game/social/managers/SocialFriendMan.cs"] = ["SocialMan"],
        ["src/Game/ui/containers/UIPageView.cs"] = ["MBPageView"],
        ["src/Game/ui/items/UITabBase.cs"] = ["UIPetTab"],
        ["src/Game/ui/scene/ColourComponents.cs"] = ["MBColorDesigne"],
        ["src/Game/ui/widgets/UIImageRes.cs"] = ["MBImageRes"],
    };

    /// <summary>
    /// Typed starts that show no method the scan can check (a class alone, or a placeholder in the place), kept where
    /// the whole start is the line's fixed wording: file, then the starts its lines may have.
    /// </summary>
    static readonly Dictionary<string, string[]> sFixedStarts = new()
    {
        ["src/Engine/Input/TouchRecords.cs"] = ["TouchEventHelper"],
        ["src/FindGame/app/GlobalObjects.cs"] = ["GlobalObject"],
        ["src/FindGame/player/OpeningLogin.cs"] = ["OpeningWindow"],
        ["src/Framework/Sound/MusicPlayer.cs"] = ["MusicPlayer"],
        ["src/Framework/Utility/TimeProfiler.cs"] = ["[TimeProfiler]{0}"],
        ["src/Game/events/ActivityTaskTree.cs"] = ["{0}::Finish"],
        ["src/Game/events/RankingCache.cs"] = ["ActivityMan::_ATSyncRanking{0}"],
        ["src/Game/events/offers/AccumulateRechargeEvent.cs"] = ["[AccumulateRecharge] TryClaimReward"],
        ["src/Game/events/versus/ActivityEnergyMan.cs"] = ["PvpActivityEnergy"],
        ["src/Game/game/Economy/GameI18N.cs"] = ["I18NImplement"],
        ["src/Game/game/FinateStateMachine.cs"] = ["{0}._CheckTransit"],
        ["src/Game/game/GameUpdateManager.cs"] = ["GameUpdateManager"],
        ["src/Game/game/features/ads/AdsFeatureBase.cs"] = [
            "AdsFeature::{0}::GetRandomRewardByWeight", "AdsFeature::{0}::_CoPlayAds",
            "AdsFeatureBase::{0}::_RefreshFeatureUnlockState"],
        ["src/Game/map/scene/GameSchoolState.cs"] = ["WebAssetBundleProvider"],
        ["src/Game/map/scene/SchoolScene.cs"] = ["{0}"],
        ["src/Game/merge/camera/TouchEventHelper.cs"] = ["TouchEventHelper"],
        ["src/Game/merge/around/MailMan.cs"] = [
            "[MAIL] NetHandlerer.FetchEmail", "[MAIL] NetHandler.", "[MAIL] NetHandler.FetchMailReward",
            "[MAIL] NetHandler.FetchAllEmailAward"],
        ["src/Game/merge/managers/MergeEnergyMan.cs"] = ["MergeEnergyMan", "MergyEnergyMan"],
        ["src/Game/merge/managers/MergeLevelMan.cs"] = ["MergeLevelMan"],
        ["src/Game/net/client/ProtobufCodecs.cs"] = ["ProtobufCodecJson"],
        ["src/Game/net/session/NetworkMan.cs"] = ["NetworkMan"],
        ["src/Game/platform/sdk/AdsCenter.cs"] = ["AdsCenter"],
        ["src/Game/shop/core/ShopProviderBase.cs"] = [
            "[ShopProviderBase][DoPurchaseItemForReward]", "[ShopProviderBase][_EnergyCoinPurchase]",
            "[ShopProviderBase][_CoAdsCoinPurchase]", "[ShopProviderBase][_CoIAPCoinPurchase]"],
        ["src/Game/social/managers/SocialFriendMan.cs"] = ["SocialMan"],
        ["src/Game/ui/devtools/DevAids.cs"] = ["MovePathTest"],
        ["src/Game/ui/hud/BroadcastMan.cs"] = [
            "[broudcastman] _CoFetchNotice", "[broudcastman] _CoMakeNoticeRequest"],
        ["src/Game/ui/iteminfo/UIItemUtility.cs"] = ["ShowItemTipsInfo :: ItemId ="],
        ["src/Game/ui/scene/EventSpawners.cs"] = ["MBAnimatorTrigger", "SBAutoDestory"],
        ["src/Game/ui/scene/MutableAnimator.cs"] = ["MBMutableAnimator"],
        ["src/Game/ui/shop/UIOfferPackWindows.cs"] = ["{0}::_OnHandleIAPPurchase"],
        ["src/Game/ui/sound/GameMusicMan.cs"] = ["GameMusicMan"],
    };

    // A place: the whole text a string starts with before its arrow. One the scan can check is names joined by "::" or
    // "."; any other (a placeholder, a space, a "[Tag]" in front, a class alone) must be a fixed start of its file.
    static readonly Regex sStart = new(@"""(?<place>[^""\s][^""]*?) ?-{3,}>", RegexOptions.Compiled);
    static readonly Regex sCheckable = new(@"^[A-Za-z_]\w*(?:(?:::|\.)[A-Za-z_]\w*)+$", RegexOptions.Compiled);
    static readonly Regex sType = new(@"\b(?:class|struct|record|interface|enum)\s+(?<name>[A-Za-z_]\w*)", RegexOptions.Compiled);

    public static List<string> ScanRepository(string root)
    {
        var found = new List<string>();
        foreach (var top in new[] { "src", "app", "server", "tools" })
            foreach (var path in Directory.EnumerateFiles(Path.Combine(root, top), "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
                if (rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
                found.AddRange(Scan(rel, File.ReadAllText(path), sKept, sFixedStarts));
            }
        return found;
    }

    public static List<string> Scan(string file, string text, IReadOnlyDictionary<string, string[]> kept,
        IReadOnlyDictionary<string, string[]> fixedStarts)
    {
        var keptStarts = fixedStarts.TryGetValue(file, out var starts) ? starts : [];
        var own = sType.Matches(text).Select(m => m.Groups["name"].Value).ToHashSet();
        if (kept.TryGetValue(file, out var extra)) own.UnionWith(extra);
        var found = new List<string>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimStart();
            if (line.StartsWith("//") || line.StartsWith('*')) continue;
            foreach (Match m in sStart.Matches(line))
            {
                var place = m.Groups["place"].Value;
                if (!sCheckable.IsMatch(place))
                {
                    if (!keptStarts.Contains(place))
                        found.Add($"{file}:{i + 1}: \"{place} ---->\" shows no place the scan checks and is no fixed "
                            + "wording this file keeps; write the line through Here()");
                    continue;
                }
                // "Ns::Class::Method ---->" names a class in any part but the last.
                var classes = place.Split(["::", "."], StringSplitOptions.None)[..^1];
                if (!classes.Any(own.Contains))
                    found.Add($"{file}:{i + 1}: \"{place} ---->\" names no class of this file; write the line through Here()");
            }
        }
        return found;
    }
}
