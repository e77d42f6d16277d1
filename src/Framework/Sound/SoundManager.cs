using EL.Resource;
using Solvane.Engine.Audio;
using Solvane.Engine.Scene;

namespace EL;

/// <summary>
/// Sound effects by event. An event plays at most once per frame: a trigger in the frame after
/// one that played is refused too. Clips load from the group "common_audio"; while one loads the
/// waiting request of the highest priority plays when it arrives. A sound takes a free player of its
/// event's channel, or takes over the last busy player whose sound may be interrupted and whose
/// priority is not above its own; otherwise it is dropped. An event the table lacks is said once, at
/// debug level: the game names more events than its content gives sounds for.
/// </summary>
public sealed class SoundManager : MonoSingleton<SoundManager>
{
    public const string kAudioGroup = "common_audio";

    sealed class Player
    {
        public string name = string.Empty;
        public int voice;
        public int soundId;
        public SoundEventConfig.EventData? evt;
    }

    static readonly NullSoundDevice sSilent = new("no engine");

    sealed class Request
    {
        public int soundId;
        public SoundEventConfig.EventData evt = null!;
        public string clip = string.Empty;
    }

    readonly Dictionary<string, SoundEventConfig.EventData> mEvents = new();
    readonly List<Player[]> mChannels = new();
    readonly Dictionary<string, int> mLastTriggerFrame = new();
    readonly Dictionary<string, ResourceAsyncTask> mClipTasks = new();
    readonly List<Request> mWaiting = new();
    readonly HashSet<string> mToldMissing = new(StringComparer.Ordinal);
    int mNextSoundId;
    int mFrame;
    bool mConfigured;
    float mVolume = 1f;
    ISoundDevice? mOutput;

    /// <summary>Plays the clips: the one set, else the engine's sound device, else a silent one.</summary>
    public ISoundDevice output
    {
        get => mOutput ?? Node?.Engine?.Sound ?? sSilent;
        set => mOutput = value;
    }

    /// <summary>The main volume of the effects, 0 to 1 (0 while sound is switched off); applies to what plays now too.</summary>
    public float volume
    {
        get => mVolume;
        set
        {
            mVolume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            foreach (var players in mChannels)
                foreach (var p in players)
                    if (p.voice != 0) output.SetVolume(p.voice, mVolume);
        }
    }

    /// <summary>The frame number the repeat guard counts: the engine's frame while in a live tree, else the value set.</summary>
    public int frame
    {
        get => Node?.Engine?.Time.FrameCount ?? mFrame;
        set => mFrame = value;
    }

    readonly List<Node> mPlayerNodes = new();

    public void InitWithConfig(SoundEventConfig? config)
    {
        ClearAll();
        mEvents.Clear();
        mToldMissing.Clear();
        mChannels.Clear();
        mClipTasks.Clear();
        foreach (var n in mPlayerNodes) if (Node.IsAlive(n)) n.Destroy();
        mPlayerNodes.Clear();
        mConfigured = config != null;
        if (config == null) return;
        foreach (var e in config.eventDatas ?? Array.Empty<SoundEventConfig.EventData>())
        {
            if (e == null || string.IsNullOrEmpty(e.eventName)) continue;
            if (!mEvents.TryAdd(e.eventName, e))
                FrameworkLog.Sound.Here().FormatWarning("duplicated event {0}, the first is kept", e.eventName);
        }
        var channels = config.channels ?? Array.Empty<SoundEventConfig.ChannelData>();
        for (int c = 0; c < channels.Length; c++)
        {
            int capacity = Math.Max(0, channels[c]?.capacity ?? 0);
            var players = new Player[capacity];
            for (int i = 0; i < capacity; i++)
            {
                var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Player{0}_{1}", c, i);
                players[i] = new Player { name = name };
                if (Node != null) mPlayerNodes.Add(new Node(name, Node));
            }
            mChannels.Add(players);
        }
    }

    /// <summary>Names of the players, channel by channel.</summary>
    public IEnumerable<string> playerNames => mChannels.SelectMany(c => c).Select(p => p.name);

    /// <summary>Plays the event with the given clip, or one of its clips; the new sound id, or 0 when nothing plays.</summary>
    public int TriggerSound(string? eventName, string? audioName = null)
    {
        if (string.IsNullOrEmpty(eventName)) return 0;
        if (!mEvents.TryGetValue(eventName, out var evt))
        {
            // The game triggers events its content may give no sound yet; say so once per event, as detail.
            if (!mToldMissing.Add(eventName)) return 0;
            if (mConfigured) FrameworkLog.Sound.FormatDebug("SoundManager.TriggerSound ----> no such event {0}", eventName);
            else FrameworkLog.Sound.FormatDebug("SoundManager.TriggerSound ----> no such event {0}, no sound table is loaded", eventName);
            return 0;
        }
        if (mLastTriggerFrame.TryGetValue(eventName, out int last) && frame - last <= 1 && frame >= last) return 0;
        var clip = string.IsNullOrEmpty(audioName)
            ? (evt.clipNames ?? Array.Empty<string>()).Where(n => !string.IsNullOrEmpty(n)).RandomChooseByWeight()
            : audioName;
        if (string.IsNullOrEmpty(clip))
        {
            FrameworkLog.Sound.FormatWarning("SoundManager.TriggerSound ----> no clip for event {0}, event clips:{1}", eventName, (evt.clipNames ?? Array.Empty<string>()).ToStringEx());
            return 0;
        }
        if (evt.channel < 0 || evt.channel >= mChannels.Count)
        {
            FrameworkLog.Sound.Here().FormatWarning("no channel {0} for event {1}", evt.channel, eventName);
            return 0;
        }
        var request = new Request { soundId = ++mNextSoundId, evt = evt, clip = clip };
        var task = ClipTask(clip);
        if (task.isSuccess)
        {
            if (!Start(request)) return 0;
        }
        else mWaiting.Add(request);
        mLastTriggerFrame[eventName] = frame;
        return request.soundId;
    }

    ResourceAsyncTask ClipTask(string clip)
    {
        if (!mClipTasks.TryGetValue(clip, out var task) || task.isFailOrCancel)
        {
            task = ResManager.LoadAsset(kAudioGroup, clip);
            mClipTasks[clip] = task;
        }
        return task;
    }

    bool Start(Request r)
    {
        var players = mChannels[r.evt.channel];
        Player? chosen = null;
        foreach (var p in players)
        {
            if (p.voice == 0 || !output.IsPlaying(p.voice)) { chosen = p; break; }
        }
        if (chosen == null)
        {
            for (int i = players.Length - 1; i >= 0; i--)
            {
                var p = players[i];
                if (p.evt != null && !p.evt.noInterrupt && p.evt.priority <= r.evt.priority) { chosen = p; break; }
            }
        }
        if (chosen == null) return false;
        if (chosen.voice != 0) output.Stop(chosen.voice);
        // A clip asset is played from its file; a name alone reaches the device as a clip without sound.
        var clip = mClipTasks.TryGetValue(r.clip, out var task) && task.asset is AudioClip loaded ? loaded : new AudioClip(r.clip);
        chosen.voice = output.Play(clip, mVolume, r.evt.loop);
        chosen.soundId = r.soundId;
        chosen.evt = r.evt;
        return true;
    }

    protected override void Update() => PlayArrived();

    /// <summary>Per frame: plays the highest-priority waiting request of every clip that has arrived.</summary>
    public void PlayArrived()
    {
        if (mWaiting.Count == 0) return;
        foreach (var clip in mWaiting.Select(r => r.clip).Distinct().ToList())
        {
            if (!mClipTasks.TryGetValue(clip, out var task) || task.keepWaiting) continue;
            var requests = mWaiting.Where(r => r.clip == clip).ToList();
            mWaiting.RemoveAll(r => r.clip == clip);
            if (!task.isSuccess)
            {
                FrameworkLog.Sound.Here().FormatWarning("clip {0} failed to load: {1}", clip, task.error);
                continue;
            }
            var best = requests.OrderByDescending(r => r.evt.priority).First();
            Start(best);
        }
    }

    /// <summary>Stops the sound if its player still plays it (or drops it while its clip loads).</summary>
    public void StopSound(int id)
    {
        if (id == 0) return;
        mWaiting.RemoveAll(r => r.soundId == id);
        foreach (var players in mChannels)
            foreach (var p in players)
            {
                if (p.soundId != id || p.voice == 0) continue;
                if (output.IsPlaying(p.voice)) output.Stop(p.voice);
                p.voice = 0;
                p.soundId = 0;
                p.evt = null;
            }
    }

    /// <summary>The channel and device voice of a sound that holds a player; none once it lost it.</summary>
    public (int channel, int voice)? FindSound(int id)
    {
        for (int c = 0; c < mChannels.Count; c++)
            foreach (var p in mChannels[c])
                if (id != 0 && p.soundId == id && p.voice != 0) return (c, p.voice);
        return null;
    }

    public bool IsPlaying(int id) =>
        id != 0 && mChannels.Any(c => c.Any(p => p.soundId == id && p.voice != 0 && output.IsPlaying(p.voice)));

    /// <summary>Stops every sound and forgets waiting requests and the trigger guard.</summary>
    public void ClearAll()
    {
        foreach (var players in mChannels)
            foreach (var p in players)
            {
                if (p.voice != 0) output.Stop(p.voice);
                p.voice = 0;
                p.soundId = 0;
                p.evt = null;
            }
        mWaiting.Clear();
        mLastTriggerFrame.Clear();
    }
}
