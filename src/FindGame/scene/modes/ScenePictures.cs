using Solvane.Engine.Rendering;

namespace Solvane.FindGame;

/// <summary>
/// The pictures of scenes for cards that name a scene: each scene's own background, from its bundle. The bundles
/// read stay open until <see cref="Dispose"/> (the card's window closes), so the pictures stay drawable; a scene
/// whose bundle is not on the device, or whose template names no picture, has none (the card shows its fallback).
/// </summary>
public sealed class ScenePictures(GlobalObjects app) : IDisposable
{
    readonly List<string> mHeld = [];

    public Sprite? Get(SceneInfo? info)
    {
        if (info == null || app.services.Get<ResourceManager>() is not { } res) return null;
        var group = info.GroupFileName;
        if (!mHeld.Contains(group))
        {
            if (!res.HasAssetBundle(group) || !res.LoadAssetBundle(group)) return null;
            mHeld.Add(group);
        }
        var record = app.services.Get<FindPlayer>().data.GetScene(info.SceneName);
        if (res.CreateResource<SceneTemplate>(info.GetScenePrefabName(record), group) is not { background.Length: > 0 } template) return null;
        return res.CreateResource<Sprite>(template.background, group);
    }

    public void Dispose()
    {
        var res = app.services.Get<ResourceManager>();
        foreach (var group in mHeld) res?.ReleaseAssetBundle(group);
        mHeld.Clear();
    }
}
