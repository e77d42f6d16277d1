using System.Collections;
using System.Globalization;
using Solvane.Engine.Audio;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The microphone as the volume mode uses it: devices, a looping recording, its write position and its
/// samples. A stand-in: the window back end has no audio capture, so the desktop gives it
/// <see cref="ScriptedMicrophone"/>, whose "loudness" is a held key.
/// </summary>
public interface IMicrophone
{
    IReadOnlyList<string> devices { get; }
    void Start(string device, bool loop, int seconds, int sampleRate);
    int GetPosition(string device);
    bool IsRecording(string device);
    void End(string device);
    /// <summary>Reads samples of the recording from <paramref name="offset"/> into <paramref name="buffer"/>.</summary>
    void GetData(float[] buffer, int offset);
}

/// <summary>
/// The desktop's microphone: no capture; while the V key is held the "recording" holds a loud tone, else
/// silence. The position moves on with real time at the sample rate.
/// </summary>
public sealed class ScriptedMicrophone(Func<bool> loud, Func<double> now) : IMicrophone
{
    public const string kDevice = "Held key (V)";
    public const float kLoudAmplitude = 1.1f;
    bool mRecording;
    double mStart;
    int mRate = 8000, mLength = 8000;

    /// <summary>The microphone of a find game: the V key of its engine's input.</summary>
    public static ScriptedMicrophone Of(Solvane.Engine.EngineLoop engine) =>
        new(() => engine.Input.GetKey(Key.V), () => engine.Time.UnscaledTime);

    public IReadOnlyList<string> devices => [kDevice];

    public void Start(string device, bool loop, int seconds, int sampleRate)
    {
        mRecording = true;
        mStart = now();
        mRate = Math.Max(1, sampleRate);
        mLength = Math.Max(256, seconds * mRate);
    }

    public int GetPosition(string device) => mRecording ? (int)((now() - mStart) * mRate % mLength) : 0;
    public bool IsRecording(string device) => mRecording;
    public void End(string device) => mRecording = false;

    public void GetData(float[] buffer, int offset)
    {
        bool on = loud();
        for (int i = 0; i < buffer.Length; i++) buffer[i] = on ? kLoudAmplitude * MathF.Sin((offset + i) * 0.3f) : 0;
    }
}

/// <summary>
/// Measures the loudness of the microphone's latest samples: the peak of the squared samples over the 128
/// samples up to the write position, times <see cref="Factor"/>; 0 without a device or a recording.
/// </summary>
public sealed class VolumeManager : Singleton<VolumeManager>, IManagerBase
{
    public int RecordDuation = 1;
    public int RecordDuationSample = 8000;
    public int FlushSize = 128;
    public float Factor = 1;
    /// <summary>The name of the debug playback's node.</summary>
    public const string kDebugNode = "DEBUGMIC";
    float[]? mVolumeData;
    string mDevicename = "";
    IMicrophone? mMicrophone;
    AudioClip? mRecord;
    AudioSource? mDebugSource;

    public bool isRecording => mMicrophone != null && mDevicename.Length > 0 && mMicrophone.IsRecording(mDevicename);

    /// <summary>The looping recording, while recording.</summary>
    public AudioClip? record => mRecord;

    /// <summary>Whether the debug playback (the recording played back in a loop) is on.</summary>
    public bool isDebug => mDebugSource != null && IsAlive(mDebugSource);

    /// <summary>
    /// Turns the debug playback on (a node <see cref="kDebugNode"/> whose source plays the recording in a loop) or
    /// off (that node goes); nothing changes when it is already as asked.
    /// </summary>
    public void SetDebug(bool on)
    {
        if (on == isDebug) return;
        if (on)
        {
            var node = new Node(kDebugNode, Node);
            mDebugSource = node.AddComponent<AudioSource>();
            mDebugSource.Loop = true;
            mDebugSource.Clip = mRecord;
            if (mRecord != null) mDebugSource.Play();
        }
        else
        {
            mDebugSource!.Node.Destroy();
            mDebugSource = null;
        }
    }

    public void Initial() => mMicrophone = Engine != null ? ScriptedMicrophone.Of(Engine) : null;

    /// <summary>Uses <paramref name="microphone"/> from now on (a test's samples).</summary>
    public void UseMicrophone(IMicrophone microphone) => mMicrophone = microphone;

    public void VolumeInitial()
    {
        var devices = mMicrophone?.devices ?? [];
        FindGameLog.Log.Trace("VolumeManager::VolumeInitial " + string.Join(",", devices));
        if (devices.Count == 0 || mMicrophone == null) return;
        mVolumeData = new float[Math.Max(128, FlushSize)];
        mDevicename = devices[0];
        mMicrophone.Start(mDevicename, true, RecordDuation, RecordDuationSample);
        mRecord = new AudioClip(kRecordClip + mDevicename);
        if (isDebug)
        {
            mDebugSource!.Clip = mRecord;
            mDebugSource.Play();
        }
    }

    /// <summary>The recording clip's name: this, then the device's name.</summary>
    public const string kRecordClip = "Microphone ";

    public float GetMaxVolume()
    {
        if (mMicrophone == null || mVolumeData == null || mDevicename.Length == 0) return 0;
        int p = mMicrophone.GetPosition(mDevicename) - 127;
        if (p < 0) return 0;
        Array.Clear(mVolumeData);
        mMicrophone.GetData(mVolumeData, p);
        float peak = 0;
        for (int i = 0; i < 128; i++) peak = Math.Max(peak, mVolumeData[i] * mVolumeData[i]);
        return Factor * peak;
    }

    public void Release()
    {
        if (!isRecording) return;
        mMicrophone!.End(mDevicename);
        mRecord = null;
        mVolumeData = null;
        if (isDebug) mDebugSource!.Clip = null;
    }
}

/// <summary>
/// The loudness reveal of a volume scene: every <see cref="CheckDuation"/> seconds the louder the microphone,
/// the more actors switch from their hidden look (body-part group <see cref="HideIndex"/>, which the scene's treater
/// leaves every actor in) to their revealed look (group <see cref="ShowIndex"/>) for <see cref="CloseDuation"/> seconds.
/// </summary>
public sealed class VolumePlay : Component
{
    public int ShowIndex;
    public int HideIndex = 1;
    public int SenseFactor = 1;
    public float CheckDuation = 0.1f;
    public float CloseDuation = 2;
    public float VolumeLowLimit = 0.05f;
    public float VolumeUpLimit = 1;
    /// <summary>
    /// The ghost a very loud player finds in this scene; empty: none. Only the timed loudness scene hides one
    /// (<see cref="SceneTimeVolumeLogic.kLoudGhost"/>): the volume runs' scenes reveal their objects and nothing more.
    /// </summary>
    public string ghostid = "";
    Scene? mSceneRoot;
    Predicate<Actor>? mPassesTaps;
    int mActorNum;

    public IReadOnlyList<int>? lastActive { get; private set; }
    /// <summary>The scene has started and the microphone is listened to.</summary>
    public bool listening { get; private set; }

    public void Initial(Scene scene)
    {
        mSceneRoot = scene;
        if (scene == null)
        {
            FindGameLog.Log.Error("SceneRoot Can not be null!!");
            return;
        }
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_SceneStart, OnSceneStart);
        scene.passesTaps = mPassesTaps = Unrevealed;
    }

    /// <summary>
    /// An object still in its hidden look is not there to tap: a tap where it stands is a miss until a loud enough
    /// moment reveals it. An object found, or one with no revealed look to show, takes its taps.
    /// </summary>
    public bool Unrevealed(Actor actor) =>
        !actor.IsFound && ShowIndex >= 0 && ShowIndex < actor.BodyPartGroup.Count && actor.BodyPartGroup[ShowIndex].Alpha <= 0;

    VolumeManager? volume => mSceneRoot?.app?.services.Get<VolumeManager>();

    void OnSceneStart(object? data)
    {
        mActorNum = mSceneRoot?.ActorList.Count ?? 0;
        volume?.VolumeInitial();
        listening = true;
        StartCoroutine(DoWork());
    }

    IEnumerator DoWork()
    {
        while (true)
        {
            yield return new WaitForSeconds(CheckDuation);
            var active = GetActiveRandArray(volume?.GetMaxVolume() ?? 0);
            lastActive = active;
            if (active.Count == 0 || mSceneRoot == null) continue;
            int frame = Engine?.Time.FrameCount ?? 0;
            foreach (var i in active)
            {
                mSceneRoot.ActorList[i].ShowAssignPart(ShowIndex);
                mRevealedAt[i] = frame;
            }
            StartCoroutine(ShowActive(active));
        }
    }

    /// <summary>The frame each actor was last revealed in, by its place in the scene's actor list.</summary>
    readonly Dictionary<int, int> mRevealedAt = [];

    /// <summary>
    /// An earlier reveal's end hides its actors, also those revealed again since; but a reveal in the very frame of
    /// that end stands, so a player loud without a break keeps seeing what the noise shows.
    /// </summary>
    IEnumerator ShowActive(IReadOnlyList<int> active)
    {
        yield return new WaitForSeconds(CloseDuation);
        if (mSceneRoot == null) yield break;
        int frame = Engine?.Time.FrameCount ?? -1;
        foreach (var i in active)
            if (i < mSceneRoot.ActorList.Count && Component.IsAlive(mSceneRoot.ActorList[i]) && mRevealedAt.GetValueOrDefault(i, -1) != frame)
                mSceneRoot.ActorList[i].ShowAssignPart(HideIndex);
    }

    /// <summary>The actors a loudness reveals: <see cref="RevealCount"/> distinct ones at random; a very loud player finds the scene's ghost once.</summary>
    public IReadOnlyList<int> GetActiveRandArray(float v)
    {
        if (v > VolumeUpLimit && v > VolumeLowLimit && ghostid.Length > 0 && mSceneRoot?.app is { } app)
        {
            IGhostCollection ghosts = app.services.Get<GhostManager>();
            if (!ghosts.CheckIsFound(ghostid))
            {
                ghosts.Found(ghostid);
                mSceneRoot.follow?.Report("OnFindGhost", mSceneRoot.SceneInfo, ghostid);
            }
        }
        int c = RevealCount(v, mActorNum, SenseFactor, VolumeLowLimit, VolumeUpLimit);
        if (c == 0) return [];
        var random = GlobalObjects.RandomOf(mSceneRoot?.app);
        return [.. MathUtility.GetPartRandNum(mActorNum, c, random) ?? []];
    }

    /// <summary>How many actors a loudness reveals: ⌊min(v, 1)·actors / sense⌋; none at or below the low limit, none when that is more than there are.</summary>
    public static int RevealCount(float v, int actors, int sense, float low, float up)
    {
        if (v <= low) return 0;
        if (v > up) v = 1;
        int c = (int)(v * actors / Math.Max(1, sense));
        return c > actors || c < 0 ? 0 : c;
    }

    protected override void OnDestroy()
    {
        volume?.Release();
        if (mSceneRoot != null && mPassesTaps != null && mSceneRoot.passesTaps == mPassesTaps) mSceneRoot.passesTaps = null;
        base.OnDestroy();
    }
}

/// <summary>One volume run: the shuffled list is played from its first entry, moving on after each scene.</summary>
public sealed class VolumeData(GlobalObjects app, int mainSceneId, long rankRefreshTime, int maxSceneCount, int staminaCost = 0)
    : TimedRunData(app, mainSceneId, rankRefreshTime, maxSceneCount, staminaCost)
{
    public const string kRecordName = "volumemode";

    public override ISwitchTarget GetNextSceneTarget(Action? onFadeIn)
    {
        var target = base.GetNextSceneTarget(onFadeIn);
        Advance();
        return target;
    }
}

/// <summary>The logic of a volume scene: a timed run whose actors the player's loudness reveals (its <see cref="VolumePlay"/>).</summary>
public class SceneScreamingTimeLogic : SceneTimedRunLogic
{
    public VolumePlay? volumePlay { get; private set; }

    public override void OnInitial()
    {
        base.OnInitial();
        MissionCompleteDelayTime = 0.5f;
        volumePlay = Node.GetComponent<VolumePlay>();
        volumePlay?.Initial(SceneRoot);
    }
}

/// <summary>
/// The volume mode's entry window: the scene count, the best and this week's times; the microphone
/// permission is asked when the scene needs it (once refused, the player is sent to the settings).
/// </summary>
public sealed class VolumeSceneWindow : ModeSceneWindowBase
{
    public const string kName = "VolumeSceneWindow";
    public const string kGroup = "volumescene";
    public const string kAskKey = PermissionAuthorizationManager.kAskRecordKey;
    protected override string SrvMsgName => "VolumeRankRefreshTime";
    protected override int TitleTextId => ModeTexts.kVolumeTitle;
    /// <summary>The mode has one scene of its own: the title names it, with no second name line.</summary>
    protected override bool showsSceneName => false;
    protected override int DescriptionTextId => ModeTexts.kVolumeRules;
    protected override int HistTextId => ModeTexts.kBestTime;
    protected override int WeekTextId => ModeTexts.kWeekTime;
    protected override object[] DescriptionArgs() => [settings?.PassThroughSceneCount ?? 0];
    protected override (long hist, long week) Levels(long weekEnd) => (0, 0);
    /// <summary>Closing clears the window at once: its fade is not played back, its length is still the wait before it goes.</summary>
    protected override bool playsFadeBack => false;

    protected override (string hist, string week) LevelTexts(long weekEnd) => TimeLevels(mSceneInfo?.ResName ?? VolumeData.kRecordName, VolumeData.kRecordName, weekEnd);

    PermissionAuthorizationManager? permission { get; set; }

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        permission = services.Get<PermissionAuthorizationManager>();
    }

    /// <summary>A scene that listens asks for the microphone before its stamina is looked at.</summary>
    protected override IEnumerator AskBeforeEntry(Action<bool> goOn)
    {
        if (permission is { } manager && app.services.Get<WindowManager>() is { } windows)
            yield return manager.AskForRecording(windows, app.Persistent, mSceneInfo?.Permission ?? "", goOn);
        else goOn(true);
    }

    protected override void EnterGame(long weekEnd) =>
        SwitchToRunThenClose(new VolumeData(app, mSceneId, weekEnd, settings?.PassThroughSceneCount ?? 1, mSceneInfo?.Stamina ?? 0));
}
