/*
 * Checks a video player that draws its frames in the background and shows them as the world steps.
 * The constructor puts the player into a loaded scene and gives it a made-up clip whose colour
 * tells the frame number. Tests wait for the background work with WaitForFrames and then step the
 * host, since the player takes notice of finished frames in a step.
 */
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Services.Video;

namespace PemberDash.Engine.Tests.Services;

public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// A step lasts 0.1 seconds and the clip runs at 10 frames a second, so one step moves the
    /// video by one frame.
    /// </summary>
    private readonly HeadlessHost host = new(frameSeconds: 0.1f);
    private readonly VideoPlayer player;

    public VideoPlayerTests()
    {
        host.World.Scenes.Register("Video", _ => new SceneObject("Screen").AddComponent<VideoPlayer>());
        host.World.Scenes.Load("Video");
        host.Step();
        player = host.World.FindComponent<VideoPlayer>()!;
        // Ten frames, one second: frame n is a grey of level n.
        player.Clip = new VideoClip("Steps", 4, 2, 10f, 10, (n, image) =>
        {
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    // The red value carries the frame number in steps of 20; the last frame gives
                    // 9 * 20 = 180, which fits a byte.
                    image.SetPixel(x, y, Color.FromBytes((byte)(n * 20), 0, 0));
                }
            }
        });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Turns the first byte, the red of the first pixel, back into the frame number: 80 / 20 = 4.
    /// It needs a texture, so call it once the player is prepared.
    /// </summary>
    private int Level => player.Texture!.Pixels[0] / 20;

    [Fact]
    public void PreparingDrawsOffTheWorldThreadAndIsNoticedAtTheNextFrame()
    {
        player.Prepare();
        Assert.False(player.IsPrepared);
        Assert.Null(player.Texture);
        Assert.True(player.WaitForFrames(TimeSpan.FromSeconds(20)));
        host.Step();
        Assert.True(player.IsPrepared);
        Assert.Equal(0, Level);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void PlayingBeforeItIsPreparedStartsAsSoonAsItIsAndRunsInRealTime()
    {
        // Stops game time, so the frames counted below can advance only by real time.
        Time.TimeScale = 0f;
        player.Play();
        Assert.False(player.IsPlaying);
        Assert.True(player.WaitForFrames(TimeSpan.FromSeconds(20)));
        host.Step();
        Assert.True(player.IsPlaying);
        host.Step(4);
        Assert.Equal(4, Level);
        // Ten more steps would lead to frame 14, but the clip ends at 9: playing stops and the
        // last frame stays visible.
        host.Step(10);
        Assert.False(player.IsPlaying);
        Assert.Equal(9, Level);
    }

    [Fact]
    public void ALoopingVideoStartsOverAndStopShowsTheFirstFrame()
    {
        player.IsLooping = true;
        player.Play();
        Assert.True(player.WaitForFrames(TimeSpan.FromSeconds(20)));
        // The first step starts playback at frame 0 and twelve more follow: 12 - 10 = 2 after
        // starting over.
        host.Step(13);
        Assert.True(player.IsPlaying);
        Assert.Equal(2, Level);
        var version = player.Texture!.Version;
        player.Stop();
        Assert.Equal(0, Level);
        // The version has to grow with the redrawn picture, so that a holder of the texture can
        // tell that it changed.
        Assert.True(player.Texture.Version > version);
    }
}
