/// <summary>The sound event table handed to the sound-effect player.</summary>
public sealed class SoundEventConfig
{
    public EventData[] eventDatas = Array.Empty<EventData>();
    public ChannelData[] channels = Array.Empty<ChannelData>();

    public sealed class EventData
    {
        /// <summary>The name the event is triggered by; unique in the table.</summary>
        public string eventName = string.Empty;
        /// <summary>Clip assets of the group "common_audio"; a trigger without a clip plays one of them.</summary>
        public string[] clipNames = Array.Empty<string>();
        /// <summary>Ranks sounds competing for busy players and for a clip still loading.</summary>
        public int priority;
        /// <summary>A playing sound of this event is never taken over.</summary>
        public bool noInterrupt;
        public bool loop;
        /// <summary>Index into <see cref="channels"/>.</summary>
        public int channel;
    }

    public sealed class ChannelData
    {
        /// <summary>How many sounds of the channel can play at once.</summary>
        public int capacity;
    }
}
