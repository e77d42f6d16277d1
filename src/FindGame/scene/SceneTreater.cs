using System.Text.RegularExpressions;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>Chooses the keys of a scene at run time and dresses its untreated actors.</summary>
public abstract class AbsSceneActorTreater : Component
{
    /// <summary>The generator of every draw a treater makes: the find game's own, that of the scene it treats (taken once per treat).</summary>
    protected Random random { get; private set; } = Random.Shared;

    /// <summary>Chooses this play's keys of <paramref name="scene"/> and dresses its untreated actors, drawing from the scene's game.</summary>
    public void TreatActor(Scene scene) => TreatActor(scene, GlobalObjects.RandomOf(scene.app));

    /// <summary>Chooses this play's keys drawing from <paramref name="draws"/> (the same draws give the same play).</summary>
    public void TreatActor(Scene scene, Random draws)
    {
        random = draws;
        Treat(scene);
    }

    protected abstract void Treat(Scene scene);
}

/// <summary>
/// The standard treater: of the untreated key candidates, as many as the scene's mission become this play's keys
/// (in random order), the others stay plain actors; every untreated actor wears a picture variant found in
/// the scene's bundle by its prefix ("<c>prefix</c><c>digits</c>" with an optional body part), each actor
/// of a prefix a different one.
/// </summary>
public sealed class SceneActorTreater : AbsSceneActorTreater
{
    public sealed class ActorResName
    {
        public string Id = "";
        public readonly string[] ResNames = new string[6];
    }

    sealed class ResListInfo
    {
        public int Id;
        public List<ActorResName> ResList = [];
    }

    /// <summary>Candidates not drawn as keys are removed; off, they stay as plain actors with their pictures.</summary>
    public bool HideOther = true;
    public bool CustomIcon;
    /// <summary>How many keys this play draws: the scene's mission, taken when the scene is treated.</summary>
    public int ShowUntreatedActor { get; private set; } = 1;
    Scene? mScene;
    List<string>? mAllResList;
    readonly Dictionary<string, ResListInfo> mResInfoMap = new(StringComparer.Ordinal);

    protected override void Treat(Scene scene)
    {
        mScene = scene;
        int wanted = ShowUntreatedActor = scene.SceneInfo?.GetMission(scene.SceneData) ?? 0;
        var candidates = new List<Actor>();
        foreach (var actor in scene.UntreatedActorList)
        {
            if (actor.IsKey) candidates.Add(actor);
            else GetSpriteByPrefix(actor.UntreatedName, actor);
        }
        if (candidates.Count < wanted)
        {
            FindGameLog.Log.Error("Not enough that count untreated actor: " + candidates.Count);
            return;
        }
        var order = MathUtility.GetRand(candidates.Count, random);
        for (int i = 0; i < order.Count; i++)
        {
            var actor = candidates[order[i]];
            if (i < wanted)
            {
                if (actor.BodyPart[0] != null) GetSpriteByPrefix(actor.UntreatedName, actor);
                scene.AddTreatedKey(actor);
            }
            else if (HideOther) actor.Node.Destroy();
            else
            {
                actor.IsKey = false;
                GetSpriteByPrefix(actor.UntreatedName, actor);
            }
        }
    }

    public void GetSpriteByPrefix(string prefix, Actor actor)
    {
        if (!mResInfoMap.TryGetValue(prefix, out var info))
            mResInfoMap[prefix] = info = new ResListInfo { ResList = GetPictureByRnd(prefix) };
        else info.Id++;
        if (info.Id >= info.ResList.Count)
        {
            FindGameLog.Log.Error("reslist out of range, prefix:" + prefix + " actor:" + actor.ActorName + " listCount:" + info.ResList.Count + " Id:" + info.Id);
            return;
        }
        var variant = info.ResList[info.Id];
        var res = mScene?.app?.services.Get<ResourceManager>();
        for (int i = 0; i < 6; i++)
        {
            if (string.IsNullOrEmpty(variant.ResNames[i]) || actor.BodyPart[i] is not { } image || mScene == null) continue;
            image.Sprite = res?.CreateResource<Sprite>(variant.ResNames[i], mScene.GroupName);
            if (!actor.IsKey) continue;
            // The HUD icon wears the same parts: its own "icon_" pictures, or the actor's.
            var icon = CustomIcon ? "icon_" + variant.ResNames[i] : variant.ResNames[i];
            if (i == 0) actor.IconSprite = icon;
            else actor.IconParts[i] = CustomIcon ? res?.CreateResource<Sprite>(icon, mScene.GroupName) : image.Sprite;
        }
    }

    /// <summary>
    /// The pattern of a prefix's pictures: the prefix taken literally at the start of the name, its digits,
    /// optional underscores and an optional body part, and nothing after.
    /// </summary>
    public static Regex Pattern(string prefix) =>
        new("^(" + Regex.Escape(prefix) + ")(\\d{1,})_{0,}(body|head|arml|armr|legl|legr)?$", RegexOptions.CultureInvariant);

    public static int BodyPartOf(string group) => group switch
    {
        "head" => 1,
        "arml" => 2,
        "armr" => 3,
        "legl" => 4,
        "legr" => 5,
        _ => 0,
    };

    public List<ActorResName> GetPictureByRnd(string prefix)
    {
        mAllResList ??= mScene?.app?.services.Get<ResourceManager>().GetAllAssetNames(mScene.GroupName) ?? [];
        var list = Variants(prefix, mAllResList);
        MathUtility.ListRandSort(list, random);
        return list;
    }

    /// <summary>The variants of a prefix among asset names, in name order.</summary>
    public static List<ActorResName> Variants(string prefix, IEnumerable<string> assetNames)
    {
        var pattern = Pattern(prefix);
        var list = new List<ActorResName>();
        foreach (var asset in assetNames)
        {
            var file = Path.GetFileNameWithoutExtension(asset);
            var m = pattern.Match(file);
            if (!m.Success) continue;
            var digits = m.Groups[2].Value;
            var variant = list.FirstOrDefault(v => v.Id == digits);
            if (variant == null) list.Add(variant = new ActorResName { Id = digits });
            variant.ResNames[BodyPartOf(m.Groups[3].Value)] = file;
        }
        return list;
    }
}
