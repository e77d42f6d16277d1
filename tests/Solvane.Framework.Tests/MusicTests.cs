/*
 * Drives music channels and sound effects through a headless engine and checks the voices that end
 * up on a recording device. The constructor writes the clip files, registers a resource manager
 * over their folder, builds the host on the same scope and binds the dispatcher to the test's
 * thread. A test then gives a command, steps frames so that loads and fades can advance, and reads
 * the channel or its voice. Each frame is 0.1 s, so the durations in the tests are counts of
 * frames.
 */
using EL;
using EL.Resource;
using Microsoft.Extensions.Logging;
using Solvane.Engine;
using Solvane.Engine.Audio;
using Solvane.Engine.Hosting;

namespace Solvane.Framework.Tests;

/// <summary>Music channels and effects on a real engine, heard through a device that records every voice.</summary>
public sealed class MusicTests : ScopedTest
{
    readonly string mFolder = Directory.CreateTempSubdirectory("music").FullName;
    readonly RecordingSoundDevice mDevice = new();
    readonly HeadlessHost mHost;

    public MusicTests()
    {
        // The content is 64 zero bytes, since the tests need these files only to exist under their
        // names. A name left out of this list, such as missing.wav, serves as the failing load.
        foreach (var name in new[] { "calm.wav", "busy.wav", "click.wav", "chime.wav" })
            File.WriteAllBytes(Path.Combine(mFolder, name), new byte[64]);
        // The resource manager goes into the scope before the host is built, because the host
        // takes that same scope as its services.
        scope.Add(new ResourceManager { bundleSource = new AudioAssetSource(mFolder), dispatcher = new ThreadDispatcher(TimeProvider.System) });
        mHost = new HeadlessHost(new EngineOptions { SoundDevice = mDevice, Services = scope }) { FrameTime = 0.1f };
        ThreadDispatcher.For(scope).BindToCurrentThread();
    }

    public override void Dispose()
    {
        // The folder goes last, so the files are still there while the base class disposes.
        base.Dispose();
        Directory.Delete(mFolder, true);
    }

    MusicPlayer Channel0 => MusicManager.Instance.GetChannel(0)!;

    /// <summary>
    /// Looks up the voice the player uses now. Starting another clip can change it, so tests ask
    /// again after stepping and find a replaced voice by its clip name in Voices.
    /// </summary>
    RecordingSoundDevice.Voice VoiceOf(MusicPlayer p) => mDevice[p.audioSource.Voice];

    /// <summary>
    /// One frame lets a requested clip arrive and start playing; voices are read only after it.
    /// </summary>
    void Settle() => mHost.Step(1);

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void AFadeFromOneToNothingAtHalfSpeedTakesTwoSecondsOfUnscaledTime(float timeScale)
    {
        Channel0.SetMusic(SoundManager.kAudioGroup, "calm.mp3");
        Settle();
        mHost.Engine.Time.TimeScale = timeScale;
        var results = new List<bool>();
        // Going from 1 to 0 at 0.5 a second takes 2 s, or 20 frames, whatever the time scale, even
        // 0.
        Channel0.FadeVolumeTo(0f, results.Add, 0.5f);
        // After 19 frames the volume is 1 - 1.9 * 0.5 = 0.05, inside the range below, and the
        // callback has not run. The twentieth frame reaches 0 and calls it once with true.
        mHost.StepSeconds(1.9f);
        Assert.Empty(results);
        Assert.InRange(Channel0.effectVolume, 0.01f, 0.1f);
        mHost.StepSeconds(0.1f);
        Assert.Equal(new[] { true }, results);
        Assert.Equal(0f, Channel0.effectVolume);
        Assert.Equal(0f, VoiceOf(Channel0).Volume);
    }

    [Fact]
    public void ACrossFadeFadesOutTheOldClipThenPlaysTheNewOneAndTheSameClipChangesNothing()
    {
        var channel = Channel0;
        channel.SetMusic(SoundManager.kAudioGroup, "calm.mp3");
        Settle();
        // The folder holds calm.wav and no calm.mp3, yet the voice must carry the name that was
        // asked for.
        Assert.Equal("calm.mp3", VoiceOf(channel).ClipName);
        Assert.True(VoiceOf(channel).Loop);

        using (var log = new LogCapture())
        {
            // Asking for the clip already playing must start no fade and log nothing.
            channel.SetMusicFade(SoundManager.kAudioGroup, "calm.mp3", 0.5f, 0.5f);
            Assert.False(channel.isFading);
            Assert.Empty(log.lines);
        }

        MusicManager.Instance.SetMusicFade(0, SoundManager.kAudioGroup, "busy.wav", 0.5f, 0.5f);
        Assert.True(channel.isFading);
        // The fade out at 0.5 a second lasts 2 s, so at 1 s the old clip is still heard and at 2.1
        // s the new one has replaced it. A further 2.1 s covers the 2 s fade in.
        mHost.StepSeconds(1f);
        Assert.Equal("calm.mp3", VoiceOf(channel).ClipName);
        mHost.StepSeconds(1.1f);
        Assert.Equal("busy.wav", VoiceOf(channel).ClipName);
        Assert.True(mDevice.Voices.Single(v => v.ClipName == "calm.mp3").Stopped);
        mHost.StepSeconds(2.1f);
        Assert.False(channel.isFading);
        Assert.Equal(1f, VoiceOf(channel).Volume);
    }

    [Fact]
    public void SetMusicDuringACrossFadeEndsItAndPlaysAtFullVolume()
    {
        var channel = Channel0;
        channel.SetMusic(SoundManager.kAudioGroup, "calm.wav");
        Settle();
        channel.SetMusicFade(SoundManager.kAudioGroup, "busy.wav", 0.5f, 0.5f);
        // Half a second in, the old clip is still fading out and busy.wav has not started. The 3 s
        // stepped afterwards exceed the 2 s fade out, so a cross fade left running would have
        // shown busy.wav by then.
        mHost.StepSeconds(0.5f);
        channel.SetMusic(SoundManager.kAudioGroup, "chime.wav");
        Assert.False(channel.isFading);
        Assert.Equal(1f, channel.effectVolume);
        mHost.StepSeconds(3f);
        Assert.Equal("chime.wav", VoiceOf(channel).ClipName);
        Assert.DoesNotContain(mDevice.Voices, v => v.ClipName == "busy.wav");
    }

    [Fact]
    public void TheMainVolumeScalesEveryChannelAndSurvivesClearAll()
    {
        var manager = MusicManager.Instance;
        manager.SetMainVolume(0.6f);
        manager.SetMusic(0, SoundManager.kAudioGroup, "calm.wav");
        manager.SetVolume(0, 0.5f);
        Settle();
        // The voice gets the product of main and channel volume, 0.6 * 0.5 = 0.3, compared to four
        // decimals because of float rounding.
        Assert.Equal(0.3f, VoiceOf(Channel0).Volume, 4);
        manager.SetMainVolume(0f);
        Assert.Equal(0f, VoiceOf(Channel0).Volume);
        // Clearing drops the clip and puts the channel's own volume back from 0.5 to 1, while the
        // main volume stays at 0.
        manager.ClearAll();
        Assert.Null(Channel0.clip);
        Assert.Equal(0f, Channel0.volumeMultiply);
        Assert.Equal(1f, Channel0.currentVolume);
    }

    [Fact]
    public void AFailedLoadWarnsKeepsThePlayingClipAndIsNotRetriedForTheSameName()
    {
        var channel = Channel0;
        channel.SetMusic(SoundManager.kAudioGroup, "calm.wav");
        Settle();
        // Capture starts once calm.wav is playing, so the lines counted below come from the
        // missing clip.
        using var log = new LogCapture(LogLevel.Warning);
        channel.SetMusic(SoundManager.kAudioGroup, "missing.wav");
        Settle();
        Assert.Contains(log.texts, t => t.StartsWith("MusicPlayer ----> play music fail:no audio clip missing.wav", StringComparison.Ordinal));
        Assert.Equal("calm.wav", VoiceOf(channel).ClipName);
        int warnings = log.lines.Count;
        // After Stop, asking for the same missing name adds no warning, yet it sets the channel
        // playing again.
        channel.Stop();
        channel.SetMusic(SoundManager.kAudioGroup, "missing.wav");
        Settle();
        Assert.Equal(warnings, log.lines.Count);
        Assert.Equal(MusicPlayer.State.Play, channel.state);
        Assert.True(channel.audioSource.IsPlaying);
    }

    [Fact]
    public void AnUnknownChannelWarnsAndAFadeOnItStillCallsBack()
    {
        using var log = new LogCapture(LogLevel.Warning);
        bool? called = null;
        // Both 7 and -1 are refused with a warning. The callback still gets true, without a frame
        // being stepped, so a caller waiting for the fade is not left hanging.
        MusicManager.Instance.FadeVolumeTo(7, 0f, ok => called = ok);
        MusicManager.Instance.Stop(-1);
        Assert.True(called);
        Assert.Equal(new[] { "MusicManager::FadeVolumeTo ----> no channel 7", "MusicManager::Stop ----> no channel -1" }, log.texts);
    }

    [Fact]
    public void EffectsPlayOnTheirEventsChannelAtTheEffectsVolume()
    {
        var sound = SoundManager.Instance;
        sound.InitWithConfig(new SoundEventConfig
        {
            eventDatas =
            [
                new SoundEventConfig.EventData { eventName = "UIClick", clipNames = ["click.wav"], channel = 0 },
                new SoundEventConfig.EventData { eventName = "Merge", clipNames = ["chime.wav"], channel = 1 },
            ],
            channels = [new SoundEventConfig.ChannelData { capacity = 1 }, new SoundEventConfig.ChannelData { capacity = 2 }],
        });
        Settle();
        int click = sound.TriggerSound("UIClick");
        // The volume changes between the two triggers, so the check on all voices covers both the
        // effect already playing and the one started later.
        sound.volume = 0.5f;
        int merge = sound.TriggerSound("Merge");
        // FindSound turns the number returned by TriggerSound into the event's channel and the id
        // of the device voice.
        Assert.Equal((0, mDevice.Voices.Single(v => v.ClipName == "click.wav").Id), sound.FindSound(click));
        Assert.Equal((1, mDevice.Voices.Single(v => v.ClipName == "chime.wav").Id), sound.FindSound(merge));
        Assert.All(mDevice.Voices, v => Assert.Equal(0.5f, v.Volume));
        Assert.Equal(Path.Combine(mFolder, "click.wav"), mDevice.Voices[0].Clip.FilePath);
        sound.volume = 0f;
        Assert.All(mDevice.Voices, v => Assert.Equal(0f, v.Volume));
    }
}
