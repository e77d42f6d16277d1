/*
 * Joins the resource and sound managers to engine-side sources and checks what they return. The
 * inline scheduler finishes image loads within the requesting call, so the asset tests read
 * results on the next line without stepping the engine. Each test sets its own bundle source on
 * the shared resource manager before asking for anything, while the sound test steps frames
 * explicitly.
 */
using EL;
using EL.Resource;
using Solvane.Engine.Assets;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace Solvane.Framework.Tests;

public class EngineAdapterTests : IDisposable
{
    readonly EngineFixture mFx = new();
    readonly ServiceScope.Entered mEntered;
    readonly ResourceManager mRes;

    public EngineAdapterTests()
    {
        mEntered = mFx.engine.Services.Enter();
        // Image loads finish inside the call that starts them, and their answers are handed over at once.
        mFx.engine.Services.Add<ILoadScheduler>(InlineLoadScheduler.Instance);
        mRes = mFx.engine.Services.Add(new ResourceManager { dispatcher = new ThreadDispatcher(TimeProvider.System) });
    }

    public void Dispose()
    {
        // Leaves the service scope before the engine that owns it goes away.
        mEntered.Dispose();
        mFx.Dispose();
    }

    [Fact]
    public void SceneAssetSourceServesTemplatesAndImagesAndFailsClearly()
    {
        // With placeholders off, a missing image must end in an error instead of a substitute
        // texture.
        var source = new SceneAssetSource(new AssetStore(null) { UsePlaceholders = false });
        mRes.bundleSource = source;
        var template = new Node("tpl");
        source.Register("ui", "Window", template);
        Assert.Same(template, ResManager.LoadAsset<Node>("ui", "Window").asset);

        var missing = ResManager.LoadAsset<Sprite>("merge_main", "none.png");
        Assert.Equal(AsyncTaskState.Error, missing.state);
        Assert.Contains("not found", missing.error);

        source.store.UsePlaceholders = true;
        var again = ResManager.LoadAsset<Texture>("merge_main", "none.png");
        // A failed load is not kept: asking again creates a new request, which now succeeds
        // through the placeholder.
        Assert.NotSame(missing, again);
        Assert.True(again.isSuccess);
        Assert.IsType<Texture>(again.asset);
        Assert.Same(again, ResManager.LoadAsset<Sprite>("merge_main", "none.png")); // cached by name, whatever the type
    }

    [Fact]
    public void SoundGuardCountsEngineFrames()
    {
        var sound = SoundManager.Instance;
        var src = new SceneAssetSource(new AssetStore());
        src.Register(SoundManager.kAudioGroup, "ding", "ding");
        mRes.bundleSource = src;
        var device = new FakeOutput();
        sound.output = device;
        // The single channel of capacity 3 becomes three child players, so index 2 is the last,
        // named Player0_2.
        sound.InitWithConfig(new SoundEventConfig
        {
            eventDatas = new[] { new SoundEventConfig.EventData { eventName = "Ding", clipNames = new[] { "ding" } } },
            channels = new[] { new SoundEventConfig.ChannelData { capacity = 3 } },
        });
        Assert.Equal(3, sound.Node.ChildCount);
        Assert.Equal("Player0_2", sound.Node.GetChild(2).Name);
        int played = 0;
        // A trigger on each of six frames: only as many play as the sound has players.
        for (int f = 0; f < 6; f++)
        {
            // A result of 0 means that nothing was started, so only other values are counted.
            if (sound.TriggerSound("Ding") != 0) played++;
            // Moves on one frame, so the triggers do not all fall into the same one.
            mFx.Step();
        }
        Assert.Equal(3, played);
    }
}
