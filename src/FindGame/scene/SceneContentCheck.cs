using System.IO.Compression;
using System.Text.Json.Nodes;
using Solvane.Engine;

namespace Solvane.FindGame;

/// <summary>
/// The content checker of the scenes: every row of the scene table names a bundle that exists, a template it
/// holds, pictures, sounds and texts that exist; list columns are integers; ids and save names are unique;
/// unlock ids name scenes; a scene's mission and star total fit its keys; each scene's backdrop is its own and
/// shows the kind of place its name calls for. Answers the problems found.
/// </summary>
public static class SceneContentCheck
{
    public static List<string> Check(string tablesFolder, string bundlesFolder, string globalBundle, string audioFolder)
    {
        var problems = new List<string>();
        JsonObject? Table(string name)
        {
            var path = Path.Combine(tablesFolder, name);
            if (!File.Exists(path)) { problems.Add("no table " + name); return null; }
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
        }
        var sceneTable = Table(SceneManager.kSceneTable);
        var texts = Table("English") ?? [];
        bool HasText(int id) => texts[id.ToString()] is JsonObject t && t["Text"]?.GetValue<string>() is { Length: > 0 };
        string TextOf(int id) => texts[id.ToString()]?["Text"]?.GetValue<string>() ?? "";
        foreach (var id in FindTexts.kAll.Concat(RewardChoiceTexts.kAll))
            if (!HasText(id)) problems.Add("the scene windows' text " + id + " is missing from the language table");
        if (Table(TableManager.kTable) is { } findTable) ShopContentCheck.Check(findTable, texts, problems);
        problems.AddRange(AwardContentCheck.Check(tablesFolder));
        problems.AddRange(PictureContentCheck.Check(tablesFolder, Path.GetDirectoryName(globalBundle) ?? ""));
        var table = Table(TableManager.kTable);
        var packages = Table(BagManager.kItemTable)?[AwardManager.kPackageSheet] as JsonObject;
        bool HasPackage(int id) => packages?[id.ToString()] is JsonArray;
        HomeContentCheck.Check(tablesFolder, bundlesFolder, Path.Combine(Path.GetDirectoryName(globalBundle) ?? "", ""), HasText, HasPackage, problems);

        var globalClips = GlobalResHelperTemplate.CheckBundles(globalBundle, Path.Combine(Path.GetDirectoryName(globalBundle) ?? "", GlobalBundles.kUIGroup), problems);
        var rows = (sceneTable?["Scene"] as JsonObject ?? []).Select(p => p.Value).OfType<JsonObject>().ToList();
        var ids = new HashSet<int>();
        var saveNames = new HashSet<string>(StringComparer.Ordinal);
        // Each bundle's backdrop by its bytes and by its look: the first scene that showed it.
        var backdrops = new Dictionary<string, (string bundle, string scene)>(StringComparer.Ordinal);
        var looks = new List<(string bundle, string scene, float[] look)>();
        foreach (var row in rows)
        {
            var info = new SceneInfo(row);
            string at = "scene " + info.SceneId;
            if (!ids.Add(info.SceneId)) problems.Add(at + ": the id is used twice");
            if (!saveNames.Add(info.SceneName)) problems.Add(at + ": the save name " + info.SceneName + " is used twice");
            foreach (var (column, allowEmpty) in new[] { ("TotalStar", false), ("MoonLevel", true), ("StaminaAward", true), ("Mission", false) })
                if (!SceneInfo.IsIntegerList(SceneInfo.Str(row, column), allowEmpty)) problems.Add(at + ": " + column + " is not a list of integers");
            if (!HasText(info.Name)) problems.Add(at + ": its name text " + info.Name + " is missing");
            if (info.KindText > 0 && !HasText(info.KindText)) problems.Add(at + ": the text " + info.KindText + " naming how it is played is missing");
            ModeContentCheck.CheckRow(info, row, sceneTable, table, problems);
            if (SceneManager.GetSceneType(info) is not (SceneInfo.ProtoType.PT_Normal or SceneInfo.ProtoType.PT_Speaial or SceneInfo.ProtoType.PT_Merge
                    or SceneInfo.ProtoType.PT_NoData or SceneInfo.ProtoType.PT_SpecialEndless or SceneInfo.ProtoType.PT_MonthSupply or SceneInfo.ProtoType.PT_Spring2021)
                && !info.IsMaster()) continue;
            // A set's main scene is never loaded itself.
            if (ModeContentCheck.IsMainScene(sceneTable, info.SceneId)) continue;
            var bundle = ReadBundle(Path.Combine(bundlesFolder, info.GroupFileName), problems);
            if (bundle == null) continue;
            // Every template the row can open: the one name, or each of its five by visit or master level.
            var prefabs = info.PrefabName.Length == 0 || info.PrefabNameType == 0 ? [info.GetScenePrefabName(null)]
                : info.PrefabNames?.Distinct(StringComparer.Ordinal).ToArray() ?? [];
            if (prefabs.Length == 0) problems.Add(at + ": its PrefabName " + info.PrefabName + " does not list five templates");
            foreach (var prefab in prefabs) CheckTemplate(info, at, prefab, bundle, problems, HasText, HasPackage, audioFolder, globalClips, sceneTable, TextOf);
            string name = texts[info.Name.ToString()]?["Text"]?.GetValue<string>() ?? "";
            if (prefabs.Length > 0) CheckBackdrop(info, at + " (" + name + ")", name, prefabs[0], bundle, backdrops, looks, problems);
        }
        ModeContentCheck.CheckRelations(sceneTable, ids, problems);
        foreach (var row in rows)
        {
            var info = new SceneInfo(row);
            foreach (var (column, id) in new[] { ("UnlockScene", info.UnlockScene), ("AutoShowUnlockScene", info.AutoShowUnlockScene) })
                if (id != -1 && !ids.Contains(id)) problems.Add("scene " + info.SceneId + ": " + column + " names no scene (" + id + ")");
        }
        return problems;
    }

    static void CheckTemplate(SceneInfo info, string at, string prefab, Dictionary<string, byte[]> bundle, List<string> problems, Func<int, bool> hasText, Func<int, bool> hasPackage, string audioFolder,
        string[] globalClips, JsonObject? sceneTable, Func<int, string>? textOf = null)
    {
        if (!bundle.TryGetValue(prefab, out var bytes) || SceneTemplate.Read(prefab, bytes) is not { } template)
        {
            problems.Add(at + ": " + info.GroupFileName + " has no scene template " + prefab);
            return;
        }
        void Picture(string name, string what) { if (name.Length > 0 && !bundle.ContainsKey(name)) problems.Add(at + ": " + what + " picture " + name + " is missing"); }
        Picture(template.background, "the background");
        foreach (var actor in template.actors)
        {
            Picture(actor.sprite, "the actor " + actor.name + "'s");
            Picture(actor.icon, "the actor " + actor.name + "'s icon");
            foreach (var box in actor.coinGuide ?? []) if (!hasPackage(box)) problems.Add(at + ": the actor " + actor.name + "'s treasure box package " + box + " is missing");
            foreach (var word in actor.words)
                if (!hasText(word)) problems.Add(at + ": the actor " + actor.name + "'s word " + word + " is missing");
                else if (textOf != null && ThingOutOfPlace(textOf(word), template.place) is { } thing)
                    problems.Add(at + ": the actor " + actor.name + "'s word " + word + " speaks of " + thing + ", which a " + template.place + " does not hold");
        }
        foreach (var cover in template.covers) Picture(cover.sprite, "a cover's");
        foreach (var clip in new[] { template.bgm, template.click, template.found, template.win })
            if (clip.res == GlobalSoundRes.GlobalResIndex_Assign && !File.Exists(Path.Combine(audioFolder, clip.name + ".wav"))) problems.Add(at + ": the sound " + clip.name + " is missing");
            else if (clip.res >= 0 && ((int)clip.res >= globalClips.Length || globalClips[(int)clip.res].Length == 0)) problems.Add(at + ": the global scene sound " + (int)clip.res + " is missing");
        foreach (var interlude in new[] { template.begin, template.end })
        {
            if (interlude.Length == 0) continue;
            if (!bundle.TryGetValue(interlude, out var ib) || InterludeTemplate.Read(interlude, ib) is not { } it) problems.Add(at + ": no interlude " + interlude);
            else
            {
                foreach (var page in it.pages) if (!hasText(page)) problems.Add(at + ": the interlude text " + page + " is missing");
                foreach (var page in it.pictures) Picture(page, "the interlude " + interlude + "'s");
            }
        }
        // An endless run fills its slots at run time: its actors are checked by their tags.
        if (template.slots.Count > 0 || template.logic == "endless")
        {
            foreach (var p in UnderHud(template, info, info.GetMission(null))) problems.Add(at + ": " + p);
            ModeContentCheck.CheckSlots(info, template, sceneTable, name => bundle.ContainsKey(name), problems);
            // A run asks for things by kind: no clutter piece (which takes no tap) may show a thing of a kind it asks for.
            var asks = template.slots.SelectMany(sl => sl.tags).ToHashSet(StringComparer.Ordinal);
            foreach (var p in LookingLike(template, asks, withExtras: true)) problems.Add(at + ": " + p + " the run asks for");
            return;
        }
        var names = template.actors.Where(a => a.key).Select(a => a.name).ToList();
        if (names.Distinct().Count() != names.Count) problems.Add(at + ": two keys share a name");
        // A special scene's award shows three moons. Its clock or its counted help lights them in a timed, difference
        // or word scene; in any other untimed one its finds do, so its row names the find of each of the three.
        if (SceneManager.GetSceneType(info) == SceneInfo.ProtoType.PT_Speaial && info.LimitedTime <= 0 && template.logic is not ("difference" or "text")
            && info.MoonLevels.Length != 3)
            problems.Add(at + ": an untimed special scene lights its three moons by its finds, but its MoonLevel lists " + info.MoonLevels.Length + " finds");
        // A treater draws this play's keys among the untreated key places, and dresses every untreated actor with a
        // picture of its prefix, each a different one: the places and the pictures must suffice.
        int keys = names.Count;
        // A scene with day and night needs both pictures, else it never switches; the timed ones count a key's
        // day and night look ("lamp_day", "lamp_night") as one find.
        bool timedDayNight = template.logic is "timedaynight" or "autodaynight" or "survivaldaynight";
        if ((timedDayNight || template.logic == "daynight") && template.backgroundDay.Length == 0) problems.Add(at + ": a scene with day and night has no day picture");
        if (timedDayNight) keys = names.Select(n => n.Replace("night", "day", StringComparison.Ordinal)).Distinct().Count();
        // The day/night treater fills the empty places with the scene's pictures of its name part, each with its
        // other look: the places and the pictures must suffice for the mission, and its mission is its star total.
        // A difference scene plays as many of its picture's differences as its mission, each drawn in two frames.
        if (template.logic == "difference")
        {
            var name = template.stringParam.FirstOrDefault() ?? "";
            if (!bundle.TryGetValue(name, out var pb) || PictureTemplate.Read(name, pb) is not { } picture)
            {
                problems.Add(at + ": the difference scene has no picture " + name);
                return;
            }
            Picture(picture.background, "the difference picture's background");
            // Each copy shows whole in its view, so every difference can be seen without a drag.
            if (picture.size.X > SceneTemplate.kCopyViewW || picture.size.Y > SceneTemplate.kCopyViewH)
                problems.Add(at + ": the difference picture of " + picture.size.X + " by " + picture.size.Y + " does not fit its view of " + SceneTemplate.kCopyViewW + " by " + SceneTemplate.kCopyViewH);
            foreach (var a in picture.actors)
            {
                if (a.frames.Length != 2) problems.Add(at + ": the difference " + a.name + " has not two frames");
                if (MathF.Abs(a.x) + a.w / 2 > picture.size.X / 2 || MathF.Abs(a.y) + a.h / 2 > picture.size.Y / 2)
                    problems.Add(at + ": the difference " + a.name + " reaches beyond its picture");
                // The hint's hand over it shows whole in the upper copy's view.
                else if (a.y + a.h / 2 + a.h * SceneDifferenceLogic.kHandReach > picture.size.Y / 2)
                    problems.Add(at + ": the hint's hand over the difference " + a.name + " would reach beyond its picture's top");
                foreach (var frame in a.frames) Picture(frame, "the difference " + a.name + "'s");
            }
            int differences = picture.actors.Count(a => a.key);
            if (differences < info.GetMission(null)) problems.Add(at + ": the picture has " + differences + " differences for a mission of " + info.Mission);
            keys = Math.Min(differences, info.GetMission(null));
        }
        // An emoji scene's treater fills its columns' places and copies as many emoji as the mission into places
        // kept free: the places must hold the mission's pairs, and the scene must have emoji of both kinds.
        if (template.treater == "emoji")
        {
            int places = template.columns.Sum(c => c.Count);
            if (places < 2 * info.GetMission(null)) problems.Add(at + ": " + places + " emoji places cannot hold " + info.Mission + " pairs");
            foreach (var kind in new[] { template.preGood, template.preBad })
                if (!bundle.Keys.Any(k => k.Contains(kind, StringComparison.OrdinalIgnoreCase))) problems.Add(at + ": no " + kind + " emoji");
            keys = info.GetTotalStar(null);
        }
        if (template.treater == "daynightdiff")
        {
            var prefix = template.preName.ToLowerInvariant();
            var pictures = bundle.Keys.Where(k => k.ToLowerInvariant().Contains(prefix, StringComparison.Ordinal) && k.Contains("day", StringComparison.Ordinal)).ToList();
            foreach (var day in pictures)
                if (!bundle.ContainsKey(SceneDayNightDiffTreater.CounterpartName(day))) problems.Add(at + ": the picture " + day + " has no night look");
            if (template.places.Count < info.GetMission(null) || pictures.Count < info.GetMission(null))
                problems.Add(at + ": " + template.places.Count + " places and " + pictures.Count + " pictures cannot give " + info.Mission + " keys");
            if (info.GetMission(null) != info.GetTotalStar(null)) problems.Add(at + ": the mission " + info.Mission + " differs from TotalStar " + info.GetTotalStar(null));
            keys = info.GetTotalStar(null);
        }
        // A find-by-word scene places one picture per object class on its marks: each class needs a mark of its
        // own, a word and a picture, and the classes must give the three targets and the mission.
        if (template.logic == "text")
        {
            foreach (var p in SceneTextMark.CheckMarks([.. template.textMarks.Select(m => (m.node, (IReadOnlyList<string>)m.classes))])) problems.Add(at + ": " + p);
            var classes = template.textMarks.SelectMany(m => m.classes).Distinct().ToList();
            foreach (var c in classes)
            {
                if (template.nameTexts.FirstOrDefault(t => t.Name == c) is not { } word) problems.Add(at + ": the class " + c + " has no word");
                else if (!hasText(word.TextId)) problems.Add(at + ": the class " + c + "'s word " + word.TextId + " is missing");
                if (!bundle.Keys.Any(k => SceneTextLogic.PictureClass(k, template.spritePreName) == c)) problems.Add(at + ": the class " + c + " has no picture");
            }
            if (classes.Count < Math.Max(SceneTextLogic.kSlots, info.GetMission(null))) problems.Add(at + ": " + classes.Count + " classes cannot give " + info.Mission + " targets, three at a time");
            if (template.hud != "text") problems.Add(at + ": a find-by-word scene needs the word HUD");
            keys = Math.Min(classes.Count, info.GetMission(null));
        }
        // The treaters that draw a scene's keys each play: the great wall's and the puzzle's among its objects, the
        // loudness ones only when the mission is the star total (else the scene is left without keys), the same
        // scene's pairs among its pictures, each on a place of its own and its twin on the next.
        if (template.treater is "greatwall" or "puzzle" or "screaming" or "volume")
        {
            keys = Math.Min(template.actors.Count, info.GetMission(null));
            if (template.actors.Count < info.GetMission(null)) problems.Add(at + ": " + template.actors.Count + " objects cannot give " + info.Mission + " keys");
            if (template.treater is "screaming" or "volume" && info.GetMission(null) != info.GetTotalStar(null))
                problems.Add(at + ": the mission " + info.Mission + " differs from TotalStar " + info.GetTotalStar(null));
        }
        // The random treater makes as many of the scene's plain objects keys as its mission, each play.
        if (template.treater == "random")
        {
            int plain = template.actors.Count(a => !a.key);
            if (plain < info.GetMission(null)) problems.Add(at + ": " + plain + " plain objects cannot give " + info.Mission + " keys");
            keys = names.Count + Math.Min(plain, info.GetMission(null));
        }
        if (template.treater == "same")
        {
            int pictures = bundle.Keys.Count(k => template.preName.Length > 0 && k.ToLowerInvariant().Contains(template.preName.ToLowerInvariant(), StringComparison.Ordinal));
            if (template.places.Count < pictures + info.GetMission(null)) problems.Add(at + ": " + template.places.Count + " places cannot hold " + pictures + " pictures and " + info.Mission + " twins");
            if (pictures < info.GetMission(null)) problems.Add(at + ": " + pictures + " pictures cannot give " + info.Mission + " pairs");
            keys = info.GetMission(null);
        }
        if (template.treaterCount > 0)
        {
            // The treater draws as many keys as the mission, each on a place of its own.
            int places = template.actors.Count(a => a.key && a.untreated), wanted = info.GetMission(null);
            if (places < wanted) problems.Add(at + ": " + prefab + " draws " + wanted + " keys from " + places + " places");
            if (template.treaterCount != wanted) problems.Add(at + ": " + prefab + " is laid out for " + template.treaterCount + " keys but its mission is " + info.Mission);
            keys = Math.Min(places, wanted);
            foreach (var group in template.actors.Where(a => a.untreated).GroupBy(a => a.untreatedName))
                if (SceneActorTreater.Variants(group.Key, bundle.Keys).Count < group.Count())
                    problems.Add(at + ": " + prefab + " has " + group.Count() + " actors wearing " + group.Key + " pictures but fewer pictures");
            if (template.customIcon)
            {
                var pictures = bundle.Keys.Select(Path.GetFileNameWithoutExtension).ToHashSet(StringComparer.Ordinal);
                foreach (var prefix in template.actors.Where(a => a.untreated).Select(a => a.untreatedName).Distinct())
                    foreach (var picture in SceneActorTreater.Variants(prefix, bundle.Keys).SelectMany(v => v.ResNames).Where(n => !string.IsNullOrEmpty(n)))
                        if (!pictures.Contains("icon_" + picture))
                            problems.Add(at + ": " + prefab + " gives its keys' icons \"icon_" + picture + "\" but has no such picture");
            }
        }
        // A same scene's keys are its twins, treats: no piece of its clutter may be a treat too, twice or not.
        if (template.treater == "same")
            foreach (var p in LookingLike(template, new HashSet<string>(StringComparer.Ordinal) { kTreat })) problems.Add(at + ": " + p + " its twins are");
        // A loud scene's keys are instruments: none of its clutter may pass for one.
        if (template.logic is "volume" or "timevolume")
            foreach (var p in LookingLike(template, new HashSet<string>(StringComparer.Ordinal) { "music" })) problems.Add(at + ": " + p + " its keys are");
        // The thinning treater keeps as many of the placed keys as the mission, drawn anew each play.
        if (template.treater == "rand") keys = Math.Min(keys, info.GetMission(null));
        foreach (var p in LayoutProblems(template, info, keys)) problems.Add(at + ": " + p);
        foreach (var p in SceneSightCheck.Problems(template, Pictures(bundle))) problems.Add(at + ": " + p);
        if (info.GetTotalStar(null) != keys) problems.Add(at + ": TotalStar " + info.GetTotalStar(null) + " but " + keys + " keys");
        if (info.GetMission(null) > keys || info.GetMission(null) <= 0) problems.Add(at + ": the mission " + info.Mission + " does not fit " + keys + " keys");
        if (info.MoonLevels.Any(l => l > keys)) problems.Add(at + ": a moon level needs more keys than the scene has");
    }

    /// <summary>
    /// The kind of place a scene's name calls for, by the words of its English name: the first row whose word the
    /// name holds as a whole word names the place. A name with none of these words calls for no place of its own.
    /// </summary>
    public static readonly (string word, string place)[] kPlaceWords =
    [
        ("Kitchen", "kitchen"), ("Cellar", "kitchen"), ("Treats", "kitchen"),
        ("Attic", "attic"), ("Loft", "attic"),
        ("Library", "library"),
        ("Observatory", "observatory"), ("Bell", "hall"), ("Hall", "hall"), ("Clocktower", "observatory"), ("Tower", "observatory"),
        ("Harbour", "harbour"), ("Harbor", "harbour"), ("Cove", "harbour"), ("Pier", "harbour"), ("Tide", "harbour"), ("Tidal", "harbour"),
        ("Pools", "harbour"), ("Lighthouse", "harbour"),
        ("Village", "village"), ("Alley", "village"), ("Square", "village"),
        ("Market", "market"), ("Stall", "market"),
        ("Meadow", "meadow"),
        ("Castle", "castle"), ("Wall", "castle"), ("Rampart", "castle"),
        ("Cave", "cave"),
        ("Camp", "camp"),
        ("Garden", "garden"), ("Gardens", "garden"), ("Path", "garden"),
    ];

    /// <summary>
    /// The things a scene's words may point the player to, by the English word, and the places that hold them: an owl
    /// in a library sends the player between the books, not under the leaves.
    /// </summary>
    public static readonly (string word, string[] places)[] kThingWords =
    [
        ("leaves", ["garden", "meadow", "camp"]),
        ("pans", ["kitchen"]), ("bread", ["kitchen", "market"]), ("vegetables", ["market", "kitchen"]),
        ("books", ["library", "attic", "observatory", "hall"]), ("boxes", ["attic", "market", "harbour", "kitchen"]),
        ("baskets", ["kitchen", "market", "attic", "harbour"]), ("rocks", ["cave", "castle", "harbour", "garden", "camp", "meadow"]),
        ("maps", ["observatory", "library"]), ("globes", ["observatory", "library"]),
    ];

    /// <summary>The first thing of <see cref="kThingWords"/> the <paramref name="text"/> speaks of that a <paramref name="place"/> does not hold, or null.</summary>
    public static string? ThingOutOfPlace(string text, string place)
    {
        if (place.Length == 0) return null;
        var words = Words(text);
        foreach (var (word, places) in kThingWords)
            if (words.Contains(word) && !places.Contains(place)) return word;
        return null;
    }

    /// <summary>The words of an English text, letters only, in any case.</summary>
    static HashSet<string> Words(string text) =>
        System.Text.RegularExpressions.Regex.Split(text, @"[^\p{L}]+").Where(w => w.Length > 0).ToHashSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>The place <see cref="kPlaceWords"/> gives a scene's name, or null when its name names none.</summary>
    public static string? PlaceOfName(string name)
    {
        var words = Words(name);
        foreach (var (word, place) in kPlaceWords)
            if (words.Contains(word)) return place;
        return null;
    }

    /// <summary>
    /// A scene's backdrop is its own and fits its name: no other bundle ships the same picture, the template says
    /// which kind of place it shows, and that is the place its name's words call for.
    /// </summary>
    static void CheckBackdrop(SceneInfo info, string at, string name, string prefab, Dictionary<string, byte[]> bundle,
        Dictionary<string, (string bundle, string scene)> backdrops, List<(string bundle, string scene, float[] look)> looks, List<string> problems)
    {
        if (!bundle.TryGetValue(prefab, out var bytes) || SceneTemplate.Read(prefab, bytes) is not { } template
            || template.background.Length == 0 || !bundle.TryGetValue(template.background, out var picture)) return;
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(picture));
        if (!backdrops.TryAdd(hash, (info.GroupFileName, at)) && backdrops[hash].bundle != info.GroupFileName)
            problems.Add(at + ": its backdrop is the same picture as " + backdrops[hash].scene + "'s");
        else if (looks.All(l => l.bundle != info.GroupFileName) && BackdropLook(picture) is { } look)
        {
            // A backdrop redrawn with a few pieces moved is still the same place to the player: compared by its look.
            foreach (var other in looks)
                if (LookDistance(look, other.look) < kLeastBackdropDistance)
                    problems.Add(at + ": its backdrop looks like " + other.scene + "'s (" + LookDistance(look, other.look).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " apart)");
            looks.Add((info.GroupFileName, at, look));
        }
        if (template.place.Length == 0) problems.Add(at + ": its backdrop says no kind of place");
        else if (PlaceOfName(name) is { } wanted && wanted != template.place)
            problems.Add(at + ": its name calls for a " + wanted + " but its backdrop shows a " + template.place);
    }

    /// <summary>
    /// What a picture shows that a scene may ask for: a kind of thing (an endless run's tags: "fruit" is any fruit or
    /// vegetable, "red" what is drawn mostly red) or a treat. It names the clutter pictures ("prop_NAME") and the extra
    /// objects ("obj_NAME") that would pass for one, and the endless actors, whose rows must carry every tag their
    /// picture fits.
    /// </summary>
    public static readonly Dictionary<string, string[]> kLooksLike = new(StringComparer.Ordinal)
    {
        ["red"] = ["tomato", "rose", "red-paper-lantern", "lady-beetle", "hibiscus", "maple-leaf", "crab", "lobster", "tulip", "fire", "bouquet", "wilted-flower",
            "apple", "cherries", "guitar", "axe", "scissors",
            "admission-tickets", "alarm", "abacus", "bricks", "chopsticks", "closed-book", "knot", "shrimp", "teapot", "toolbox", "gift", "mushroom", "drum"],
        ["fruit"] = ["tomato", "onion", "garlic", "eggplant", "broccoli", "potato", "apple", "cherries", "lemon", "pear", "carrot"],
        ["music"] = ["drum", "long-drum", "musical-score", "wind-chime", "trumpet", "violin", "guitar", "bell"],
        ["light"] = ["diya-lamp", "red-paper-lantern", "fire", "glowing-star", "star", "candle", "bulb", "crystal"],
        ["tool"] = ["toolbox", "kitchen-knife", "fork-and-knife", "broom", "ladder", "straight-ruler", "triangular-ruler", "dagger", "fishing-pole", "abacus",
            "axe", "scissors", "paintbrush", "key"],
        [kTreat] = ["bread", "cheese-wedge", "onion", "garlic", "tomato", "eggplant", "broccoli", "butter", "baguette-bread", "croissant", "canned-food",
            "honey-pot", "potato", "shallow-pan-of-food", "cooking", "bowl-with-spoon"],
    };

    /// <summary>The kind of <see cref="kLooksLike"/> a same scene's twins are.</summary>
    public const string kTreat = "treat";

    /// <summary>
    /// The clutter pieces of a template that show a thing of one of the <paramref name="kinds"/>, each once, saying
    /// which kind; <paramref name="withExtras"/> counts its extra objects too (a run that asks by kind refuses them alike).
    /// </summary>
    static IEnumerable<string> LookingLike(SceneTemplate template, IReadOnlySet<string> kinds, bool withExtras = false)
    {
        foreach (var (sprite, extra) in template.covers.Where(c => withExtras || !c.extra).Select(c => (c.sprite, c.extra)).Distinct())
        {
            string prefix = extra ? "obj_" : "prop_";
            if (!sprite.StartsWith(prefix, StringComparison.Ordinal)) continue;
            foreach (var kind in kinds)
                if (kLooksLike.TryGetValue(kind, out var looks) && looks.Contains(sprite[prefix.Length..]))
                {
                    yield return (extra ? "the extra object " : "the clutter piece ") + sprite + " shows the kind of thing (" + kind + ")";
                    break;
                }
        }
    }

    /// <summary>The cells of a backdrop's look: its picture in this many columns and rows.</summary>
    public const int kLookColumns = 12, kLookRows = 21;
    /// <summary>How far apart two backdrops' looks must lie (see <see cref="LookDistance"/>).</summary>
    public const float kLeastBackdropDistance = 0.05f;

    /// <summary>
    /// A picture's look: of each of its cells, row by row, the mean red, green and blue and how much its brightness
    /// varies (a cell of planks, shelves or hedges varies, a cell of sky does not), so that two places of the same
    /// colours but different things in them look different. None for a picture that does not decode.
    /// </summary>
    public static float[]? BackdropLook(byte[] png)
    {
        int w, h;
        byte[] rgba;
        try { (w, h, rgba) = Solvane.Engine.Assets.Png.Decode(png); }
        catch (Solvane.Engine.Assets.PngFormatException) { return null; }
        int cells = kLookColumns * kLookRows;
        var look = new float[cells * 4];
        var square = new float[cells];
        var counts = new int[cells];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int cell = y * kLookRows / h * kLookColumns + x * kLookColumns / w, i = (y * w + x) * 4;
                float r = rgba[i] / 255f, g = rgba[i + 1] / 255f, b = rgba[i + 2] / 255f, lum = 0.3f * r + 0.59f * g + 0.11f * b;
                look[cell * 4] += r; look[cell * 4 + 1] += g; look[cell * 4 + 2] += b; look[cell * 4 + 3] += lum;
                square[cell] += lum * lum;
                counts[cell]++;
            }
        for (int c = 0; c < cells; c++)
        {
            float n = Math.Max(1, counts[c]);
            for (int k = 0; k < 4; k++) look[c * 4 + k] /= n;
            look[c * 4 + 3] = MathF.Sqrt(Math.Max(0, square[c] / n - look[c * 4 + 3] * look[c * 4 + 3]));
        }
        return look;
    }

    /// <summary>How unlike two looks are: the mean difference of their cells' colours plus that of their cells' variation.</summary>
    public static float LookDistance(float[] a, float[] b)
    {
        float colour = 0, variation = 0;
        for (int i = 0; i < a.Length; i++)
            if (i % 4 == 3) variation += MathF.Abs(a[i] - b[i]);
            else colour += MathF.Abs(a[i] - b[i]);
        int cells = a.Length / 4;
        return colour / (3 * cells) + variation / cells;
    }

    /// <summary>What keeps a laid-out template from being a hidden-object scene: objects under the HUD, objects not hidden, too few extra objects.</summary>
    public static IEnumerable<string> LayoutProblems(SceneTemplate template, SceneInfo info, int listed) =>
        UnderHud(template, info, listed).Concat(Hiding(template, listed)).Concat(Spread(template)).Concat(Piles(template, info, listed));

    /// <summary>How far (a share of its height) a thing's foot may lie below or above its surface: its picture's margin, a little sinking in.</summary>
    public const float kFootBelow = 0.2f, kFootAbove = 0.12f;
    /// <summary>Of the picture's free height in <see cref="kBands"/> bands, the least of its share of the things (by the room the HUD leaves it) each band holds.</summary>
    public const int kBands = 4;
    public const float kLeastInBand = 1 / 3f;
    /// <summary>The most objects of one size that may stand on one line across or down the picture, and how near counts as on it.</summary>
    public const int kMostInLine = 3;
    public const float kLineSlack = 6;

    /// <summary>
    /// A scene is a place, not a pile: every object and clutter piece rests on a surface its backdrop names (a shelf,
    /// a sill, a branch, the floor), each band of the picture's free height holds some of them, and no four objects
    /// of one size stand in a plain row or column. The spot-the-difference picture and the puzzle's swapping pieces
    /// play by rules of their own.
    /// </summary>
    public static IEnumerable<string> Piles(SceneTemplate template, SceneInfo? info, int listed)
    {
        if (template.logic == "difference" || template.treater == "puzzle") yield break;
        var things = Things(template).ToList();
        if (things.Count == 0) yield break;
        if (template.surfaces.Count == 0) { yield return "its backdrop names no surface for its things to rest on"; yield break; }
        foreach (var problem in Variety(template)) yield return problem;
        var floating = things.Where(t => !Rests(template.surfaces, t.x, t.y, t.w, t.h)).ToList();
        if (floating.Count > 0)
            yield return floating.Count + " of its " + things.Count + " things rest on no surface (" + string.Join(", ", floating.Take(3).Select(t => t.what)) + ")";
        // Each band holds its share of the things by the room the HUD leaves in it, at least a third of that share.
        var zones = SceneHudZones.For(template, info, listed, template.size);
        float top = template.size.Y / 2 - SceneHudZones.kTopBar;
        float bottom = zones.Where(z => z.Y <= -template.size.Y / 2 + 1).Select(z => z.YMax).DefaultIfEmpty(-template.size.Y / 2).Max();
        float band = (top - bottom) / kBands;
        var room = new float[kBands];
        for (int i = 0; i < kBands; i++)
            for (int gx = 0; gx < 24; gx++)
                for (int gy = 0; gy < 6; gy++)
                {
                    var at = new System.Numerics.Vector2(-template.size.X / 2 + (gx + 0.5f) * template.size.X / 24, top - i * band - (gy + 0.5f) * band / 6);
                    if (!zones.Any(z => z.Contains(at))) room[i]++;
                }
        for (int i = 0; i < kBands; i++)
        {
            float hi = top - i * band, lo = hi - band;
            int held = things.Count(t => t.y >= lo && t.y < hi);
            float share = room[i] / Math.Max(1, room.Sum());
            if (held < Math.Max(1, kLeastInBand * share * things.Count))
                yield return "band " + (i + 1) + " of " + kBands + " from the top holds " + held + " of its " + things.Count + " things: a band of the picture left empty";
        }
        var objects = things.Where(t => t.asked).ToList();
        foreach (var (line, across) in new[] { ("row", true), ("column", false) })
            foreach (var group in objects.GroupBy(t => MathF.Round(t.w / 4)))
            {
                var sorted = group.OrderBy(t => across ? t.y : t.x).ToList();
                for (int i = 0; i + kMostInLine < sorted.Count; i++)
                {
                    float at = across ? sorted[i].y : sorted[i].x, end = across ? sorted[i + kMostInLine].y : sorted[i + kMostInLine].x;
                    if (end - at > kLineSlack) continue;
                    yield return (kMostInLine + 1) + " objects of one size stand in a plain " + line + " (" + string.Join(", ", sorted.Skip(i).Take(kMostInLine + 1).Select(t => t.what)) + ")";
                    break;
                }
            }
    }

    /// <summary>The clutter pictures of things that stand on the ground or the floor only: no shelf, sill or branch holds a house, a tree or a boat.</summary>
    public static readonly HashSet<string> kGroundOnly = new(StringComparer.Ordinal)
    {
        "house", "houses", "derelict-house", "hut", "tent", "evergreen-tree", "deciduous-tree", "sailboat", "canoe", "shopping-cart", "ladder",
    };

    /// <summary>Whether a surface is the ground or the floor (deep, from the horizon to the picture's foot), not a shelf, a sill or a branch.</summary>
    public static bool IsGround(SceneTemplate.SurfaceRow surface) => surface.y1 - surface.y0 > kGroundDepth;
    const float kGroundDepth = 40;

    /// <summary>The most times one clutter picture may stand in a picture: beyond it the place reads as a heap of that one thing.</summary>
    public const int kMostAlike = 6;
    /// <summary>The least share of its half of the picture an emoji scene's faces of one kind spread across: not a plain column down its side.</summary>
    public const float kLeastFaceSpread = 0.5f;

    /// <summary>
    /// A place holds many things, not a stock of one: no clutter picture stands more than <see cref="kMostAlike"/>
    /// times; a house, a tree or a boat stands on the ground, never on a shelf; an emoji scene's faces of each kind
    /// spread across their half of the picture among its things instead of standing in a column down its edge.
    /// </summary>
    static IEnumerable<string> Variety(SceneTemplate template)
    {
        foreach (var group in template.covers.Where(c => !c.extra).GroupBy(c => c.sprite, StringComparer.Ordinal).Where(g => g.Count() > kMostAlike).OrderByDescending(g => g.Count()))
            yield return "the clutter piece " + group.Key + " stands " + group.Count() + " times: more than " + kMostAlike + " of one thing";
        var ground = template.surfaces.Where(IsGround).ToList();
        foreach (var c in template.covers.Where(c => c.sprite.StartsWith("prop_", StringComparison.Ordinal) && kGroundOnly.Contains(c.sprite["prop_".Length..])))
            if (!Rests(ground, c.x, c.y, c.w, c.h))
            {
                yield return "the clutter piece " + c.sprite + " stands off the ground (at " + c.x + ", " + c.y + ")";
                break;
            }
        float half = (template.size.X > 0 ? template.size.X : 1080) / 2;
        foreach (var column in template.columns.Where(c => c.Count > 1))
        {
            float span = column.Max(e => e.x) - column.Min(e => e.x);
            if (span < kLeastFaceSpread * half)
                yield return "its " + (column[0].good ? "good" : "bad") + " faces stand in a column " + (int)span + " wide: they spread over less than " + (int)(kLeastFaceSpread * 100) + "% of their half";
        }
    }

    /// <summary>Whether a thing of w by h at (x, y) has its foot on one of the surfaces.</summary>
    public static bool Rests(IReadOnlyList<SceneTemplate.SurfaceRow> surfaces, float x, float y, float w, float h)
    {
        float foot = y - h / 2;
        return surfaces.Any(s => x >= s.x0 - 0.1f * w && x <= s.x1 + 0.1f * w && foot >= s.y0 - kFootBelow * h && foot <= s.y1 + kFootAbove * h);
    }

    /// <summary>The things a scene shows in its picture: its objects (asked or not; an emoji scene's faces where its columns stand) and its clutter.</summary>
    static IEnumerable<(string what, float x, float y, float w, float h, bool asked)> Things(SceneTemplate template)
    {
        foreach (var a in template.actors) yield return ("the actor " + a.name, a.x, a.y, a.w, a.h, true);
        foreach (var p in template.places) yield return ("the place " + p.node, p.x, p.y, p.w, p.h, true);
        foreach (var p in template.slots) yield return ("the slot " + p.node, p.x, p.y, p.w, p.h, true);
        foreach (var p in template.textMarks) yield return ("the mark " + p.node, p.x, p.y, p.w, p.h, true);
        // The emoji treater moves each column to its side of the picture, the distance to the edge apart.
        float shift = template.size.X / 2 - template.distanceSide;
        for (int c = 0; c < template.columns.Count; c++)
            for (int i = 0; i < template.columns[c].Count; i++)
            {
                var e = template.columns[c][i];
                yield return ("the face " + c + "/" + i, e.x + (e.good ? shift : -shift), e.y, e.w, e.h, true);
            }
        foreach (var c in template.covers) yield return ((c.extra ? "the extra object " : "the clutter piece ") + c.sprite, c.x, c.y, c.w, c.h, c.extra);
    }

    /// <summary>The most of a picture's clutter one cell of a three by three grid over it may hold, and the least of the picture's width it spans.</summary>
    public const float kMostInCell = 1 / 3f, kLeastSpan = 0.7f;

    /// <summary>
    /// The clutter is spread through the picture, not heaped in one place: over the box its pieces span, which
    /// reaches across most of the picture's width, no cell of a three by three grid holds a third of them.
    /// </summary>
    public static IEnumerable<string> Spread(SceneTemplate template)
    {
        var pieces = template.covers.Where(c => !c.extra).ToList();
        if (pieces.Count < 12) yield break;
        float x0 = pieces.Min(c => c.x), x1 = pieces.Max(c => c.x), y0 = pieces.Min(c => c.y), y1 = pieces.Max(c => c.y);
        float width = template.size.X > 0 ? template.size.X : 1080;
        if (x1 - x0 < kLeastSpan * width) yield return "its clutter spans " + (int)((x1 - x0) / width * 100) + "% of its width";
        var cells = new int[9];
        foreach (var c in pieces)
            cells[Math.Clamp((int)((c.x - x0) / Math.Max(1, x1 - x0) * 3), 0, 2) + 3 * Math.Clamp((int)((c.y - y0) / Math.Max(1, y1 - y0) * 3), 0, 2)]++;
        int most = cells.Max();
        if (most > kMostInCell * pieces.Count) yield return "its clutter is heaped: one cell of nine holds " + most + " of its " + pieces.Count + " pieces";
    }

    /// <summary>The objects (actors, the places a treater or the run fills, extra objects) that lie under the HUD as the scene first shows.</summary>
    static IEnumerable<string> UnderHud(SceneTemplate template, SceneInfo info, int listed)
    {
        // The spot-the-difference scene shows its picture in two views of its own between the bars.
        if (template.logic == "difference") yield break;
        var zones = SceneHudZones.For(template, info, listed, template.size);
        foreach (var (what, box) in Objects(template))
            if (zones.Any(z => SceneHudZones.Overlap(z, box) > 0)) yield return what + " lies under the HUD";
        // Nor the clutter: a piece there would pass for an object the HUD covers (a little of its edge may reach in).
        foreach (var cover in template.covers.Where(c => !c.extra))
        {
            var box = SceneHudZones.Bounds(cover.x, cover.y, cover.w * kClutterCore, cover.h * kClutterCore, cover.rot);
            if (zones.Any(z => SceneHudZones.Overlap(z, box) > 0)) yield return "the clutter piece " + cover.sprite + " lies under the HUD";
        }
    }

    /// <summary>The middle of a clutter piece that must stay clear of the HUD.</summary>
    public const float kClutterCore = 0.8f;

    static IEnumerable<(string what, Rect box)> Objects(SceneTemplate template) =>
        template.actors.Select(a => ("the actor " + a.name, SceneHudZones.Bounds(a.x, a.y, a.w, a.h, a.rot)))
            .Concat(template.places.Select(p => ("the place " + p.node, SceneHudZones.Bounds(p.x, p.y, p.w, p.h))))
            .Concat(template.slots.Select(p => ("the slot " + p.node, SceneHudZones.Bounds(p.x, p.y, p.w, p.h))))
            .Concat(template.textMarks.Select(p => ("the mark " + p.node, SceneHudZones.Bounds(p.x, p.y, p.w, p.h))))
            .Concat(template.covers.Where(c => c.extra).Select(c => ("the extra object " + c.sprite, SceneHudZones.Bounds(c.x, c.y, c.w, c.h, c.rot))));

    /// <summary>Of the covered share of an object the list may ask for: at least this, and (but where the hint clears the clutter) at most that.</summary>
    public const float kLeastCover = 0.12f, kMostCover = 0.7f;

    /// <summary>
    /// A hidden-object scene hides what it asks for: every object the list may ask for is partly covered by the
    /// scene's front clutter (never wholly, but where the hint clears the clutter layer by layer), and the picture
    /// holds more objects than the list asks for. The emoji and difference scenes play by rules of their own, and the
    /// puzzle's pieces swap places.
    /// </summary>
    static IEnumerable<string> Hiding(SceneTemplate template, int listed)
    {
        if (template.logic == "difference" || template.treater is "emoji" or "puzzle") yield break;
        bool allAsked = template.treater is "greatwall" or "screaming" or "volume";
        var asked = template.actors.Where(a => a.key || allAsked).Select(a => ("the object " + a.name, SceneHudZones.Bounds(a.x, a.y, a.w, a.h, a.rot)))
            .Concat(template.places.Select(p => ("the place " + p.node, SceneHudZones.Bounds(p.x, p.y, p.w, p.h))))
            .Concat(template.textMarks.Select(p => ("the mark " + p.node, SceneHudZones.Bounds(p.x, p.y, p.w, p.h))));
        var covers = template.covers.Where(c => c.front && !c.extra).Select(c => SceneHudZones.Bounds(c.x, c.y, c.w, c.h, c.rot)).ToList();
        foreach (var (what, box) in asked)
        {
            float share = Math.Min(1, covers.Sum(c => SceneHudZones.Overlap(c, box)) / (box.Width * box.Height));
            if (share < kLeastCover) yield return what + " has no cover (" + (int)(share * 100) + "% hidden)";
            else if (share > kMostCover && template.layers == 0) yield return what + " is wholly covered (" + (int)(share * 100) + "% hidden)";
        }
        // A tap on an asked object's middle reaches it: no other actor (they take taps, the clutter does not) lies over it.
        var actors = template.actors.Select(a => (a.name, box: SceneHudZones.Bounds(a.x, a.y, a.w, a.h, a.rot))).ToList();
        foreach (var (what, box) in asked)
        {
            var middle = new System.Numerics.Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
            foreach (var (name, other) in actors)
                if (other != box && other.Contains(middle)) { yield return what + " lies under the actor " + name + ", which takes the tap on it"; break; }
        }
        int objects = Objects(template).Count(), extra = objects - listed, least = LeastExtra(listed);
        if (extra < least) yield return objects + " objects for a list of " + listed + ": fewer than " + least + " extra objects";
    }

    /// <summary>The objects a picture holds beyond those its list asks for: half as many again, at least three.</summary>
    public static int LeastExtra(int listed) => Math.Max(3, (listed + 1) / 2);

    /// <summary>The bundle's pictures by name, each decoded once; none for a name it lacks or a picture that does not decode.</summary>
    public static Func<string, SceneSightCheck.Picture?> Pictures(Dictionary<string, byte[]> bundle)
    {
        var decoded = new Dictionary<string, SceneSightCheck.Picture?>(StringComparer.Ordinal);
        return name =>
        {
            if (decoded.TryGetValue(name, out var known)) return known;
            SceneSightCheck.Picture? picture = null;
            if (bundle.TryGetValue(name, out var bytes))
                try
                {
                    var (w, h, rgba) = Solvane.Engine.Assets.Png.Decode(bytes);
                    picture = new SceneSightCheck.Picture(w, h, rgba);
                }
                catch (Solvane.Engine.Assets.PngFormatException) { }
            return decoded[name] = picture;
        };
    }

    public static Dictionary<string, byte[]>? ReadBundle(string path, List<string> problems)
    {
        if (!File.Exists(path)) { problems.Add("no bundle " + path); return null; }
        try
        {
            using var zip = ZipFile.OpenRead(path);
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                var name = e.FullName;
                int dot = name.LastIndexOf('.');
                entries[dot > 0 ? name[..dot] : name] = m.ToArray();
            }
            return entries;
        }
        catch (InvalidDataException e)
        {
            problems.Add("the bundle " + path + " is damaged: " + e.Message);
            return null;
        }
    }
}
