/*
 * Checks the clip data and the simple player that runs it, without a state machine or nodes.
 * Tracks are sampled directly through Evaluate, bad keys and lengths must throw as soon as they
 * are given, and the player writes its values into bound locals as Update advances it.
 */
using Solvane.Engine.Animation;

namespace Solvane.Engine.Tests.Animation;

public class ClipTests
{
    /// <summary>
    /// Sorted, the keys are 0, 10 and 5 at 0, 1 and 2 s. At 1.5 s linear gives halfway from 10 to
    /// 5, or 7.5. Times outside the keys take the nearest key's value, and a step key takes effect
    /// exactly at its own time.
    /// </summary>
    [Theory]
    [InlineData(Interpolation.Linear, -1f, 0f)]
    [InlineData(Interpolation.Linear, 0.5f, 5f)]
    [InlineData(Interpolation.Linear, 1.5f, 7.5f)]
    [InlineData(Interpolation.Linear, 9f, 5f)]
    [InlineData(Interpolation.Step, 0.99f, 0f)]
    [InlineData(Interpolation.Step, 1f, 10f)]
    [InlineData(Interpolation.Step, 1.5f, 10f)]
    public void Tracks_interpolate_between_keys_given_in_any_order(Interpolation mode, float time, float expected)
    {
        var clip = new AnimationClip("c", 2f)
            .AddTrack("v", mode, new Keyframe(2f, 5f), new Keyframe(0f, 0f), new Keyframe(1f, 10f));
        Assert.Equal(expected, clip.Tracks[0].Evaluate(time), 5);
    }

    [Fact]
    public void Bad_keys_are_rejected()
    {
        var clip = new AnimationClip("c", 1f);
        // In turn: a track without keys, two keys at one time, a key at NaN, and a clip of
        // negative length.
        Assert.Throws<ArgumentException>(() => clip.AddTrack("v", Interpolation.Linear));
        Assert.Throws<ArgumentException>(() => clip.AddTrack("v", Interpolation.Linear, new Keyframe(0.5f, 1f), new Keyframe(0.5f, 2f)));
        Assert.Throws<ArgumentException>(() => clip.AddTrack("v", Interpolation.Linear, new Keyframe(float.NaN, 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("c", -1f));
    }

    [Fact]
    public void Clip_player_plays_one_clip_and_stops_others_and_a_one_shot_ends_on_its_last_frame()
    {
        float a = -1, b = -1;
        var player = new ClipPlayer();
        player.Bindings.Bind("a", v => a = v).Bind("b", v => b = v);
        player.AddClip(new AnimationClip("pulse", 1f, loop: true)
                .AddTrack("a", Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(1f, 1f)))
              .AddClip(new AnimationClip("pop", 0.5f)
                .AddTrack("b", Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(0.5f, 2f)));

        Assert.True(player.Play("pulse"));
        player.Update(1.25f);
        // 1.25 s wraps to 0.25 s in the looping 1 s clip.
        Assert.Equal(0.25f, a, 5);
        Assert.True(player.IsPlayingClip("pulse"));

        Assert.True(player.Play("pop"));
        Assert.False(player.IsPlayingClip("pulse"));
        player.Update(0.25f);
        // Starting "pop" stopped "pulse", so its value stays where it was and does not return to
        // 0. "pop" is at half of its 0.5 s, hence 1.
        Assert.Equal(0.25f, a, 5);
        Assert.Equal(1f, b, 5);
        player.Update(1f);
        // The overshoot to 1.25 s is held to the last key, 2, and a clip that does not loop then
        // ends by itself.
        Assert.Equal(2f, b);
        Assert.False(player.IsPlaying);

        Assert.False(player.Play("missing"));
        Assert.False(player.IsPlaying);
    }
}
