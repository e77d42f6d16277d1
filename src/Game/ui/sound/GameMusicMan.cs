using EL;

namespace SolvaneMerge;

/// <summary>
/// Chooses the background track of the game scene (common, first guide, shop, a career's, the guide's) on
/// the music player of its own node, and stops it. Each choice is told at warning level, so that it shows in the
/// log at its default level.
/// </summary>
public sealed class GameMusicMan : MonoSingleton<GameMusicMan>
{
    public static readonly (string Group, string Asset) kCommon = ("common_audio", "au_bgm_all.mp3");
    public static readonly (string Group, string Asset) kFirstGuide = ("common_audio", "au_bgm_begin.mp3");
    public static readonly (string Group, string Asset) kShop = ("common_audio", "au_bgm_shop.wav");

    int mCurrentMusicCareerId = -1;
    MusicPlayer mCachedMusicPlayer = null!;

    public MusicPlayer player => mCachedMusicPlayer;
    public int currentCareerId => mCurrentMusicCareerId;

    /// <summary>A career's row (its <c>Music</c>) by id: the object registry's career table.</summary>
    public Func<int, Config.ObjCareerConfig?> careers { get; set; } = id => global::Game.Current.GetManager<ObjectMan>().GetCareerConfig(id);

    /// <summary>The guide track ("group:asset"); the global settings' once the tables are in.</summary>
    public Func<string?> guideMusic { get; set; } = () => global::Game.Current.globalConfig?.GuideMusic;

    protected override void Awake() => mCachedMusicPlayer = GetComponent<MusicPlayer>() ?? Node.AddComponent<MusicPlayer>();

    public void PlayCommonMusic()
    {
        GameLog.Audio.FormatWarning("GameMusicMan ----> set music to common");
        mCurrentMusicCareerId = 0;
        mCachedMusicPlayer.SetMusic(kCommon.Group, kCommon.Asset);
    }

    public void PlayFirstGuideMusic()
    {
        GameLog.Audio.FormatWarning("GameMusicMan ----> set music to first guide");
        mCurrentMusicCareerId = 0;
        mCachedMusicPlayer.SetMusic(kFirstGuide.Group, kFirstGuide.Asset);
    }

    public void PlayShopMusic()
    {
        GameLog.Audio.FormatWarning("GameMusicMan ----> set music to common");
        mCurrentMusicCareerId = 0;
        mCachedMusicPlayer.SetMusic(kShop.Group, kShop.Asset);
    }

    public void PlayCareerMusic(int id)
    {
        if (id == mCurrentMusicCareerId) return;
        GameLog.Audio.FormatWarning("GameMusicMan ----> set music to career {0}", id);
        mCurrentMusicCareerId = id;
        if (careers(id) is { } row)
            SetTrack(row.Music);
        else
            GameLog.Audio.FormatWarning("GameMusicMan.PlayCareerMusic ----> no config for career {0}", id);
    }

    public void PlayNoCareerMusic()
    {
        if (mCurrentMusicCareerId == 0) return;
        GameLog.Audio.FormatWarning("GameMusicMan ----> set music to guide");
        mCurrentMusicCareerId = 0;
        SetTrack(guideMusic());
    }

    public void StopMusic()
    {
        mCurrentMusicCareerId = 0;
        mCachedMusicPlayer.Stop();
        mCachedMusicPlayer.ClearMusic();
    }

    void SetTrack(string? reference)
    {
        var asset = StringConverterExt.ConvertToAssetConfig(reference);
        mCachedMusicPlayer.SetMusic(asset?.Group ?? string.Empty, asset?.Asset ?? string.Empty);
    }
}
