/*
 * Tests canvasvideo, which waits one second of game time before it puts up the picture and starts
 * the video and its sound. Load builds a one-object scene with those parts wired together and, on
 * request, a timezero that freezes the clock; each test then runs 0.1 s frames around the end of
 * the wait.
 */
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Services.Video;
using PemberDash.Engine.UI;
using PemberDash.Game.Services;

namespace PemberDash.Game.Tests.Services;

public sealed class IntroVideoTests : IDisposable
{
    private readonly HeadlessHost host = new(frameSeconds: 0.1f);
    private VideoPlayer player = null!;
    private UiImage image = null!;
    private AudioSource sound = null!;

    public void Dispose() => host.Dispose();

    private void Load(bool frozen)
    {
        host.World.Scenes.Register("Intro", _ =>
        {
            var obj = new SceneObject("Intro");
            image = obj.AddComponent<UiImage>();
            player = obj.AddComponent<VideoPlayer>();
            // The painter writes the picture's number into the red byte of one pixel, so
            // successive pictures differ.
            player.Clip = new VideoClip("Intro", 8, 4, 10f, 20, (n, picture) => picture.SetPixel(0, 0, Color.FromBytes((byte)n, 0, 0)));
            sound = obj.AddComponent<AudioSource>();
            sound.Clip = ClipFactory.Tone("Intro", 440f, 3f);
            obj.AddComponent<canvasvideo>(c =>
            {
                c.rawImage = image;
                c.videoPlayer = player;
                c.audioSource = sound;
            });
            if (frozen)
            {
                obj.AddComponent<timezero>();
            }
        });
        host.World.Scenes.Load("Intro");
        host.Step();
    }

    [Fact]
    public void InAFrozenSceneTheOneSecondWaitNeverEnds()
    {
        Load(frozen: true);
        // Having the frames ready rules out slow decoding as the reason why nothing plays.
        Assert.True(player.WaitForFrames(TimeSpan.FromSeconds(20)));
        host.RunFor(3f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(player.IsPrepared);
        Assert.Null(image.Sprite);
        Assert.False(player.IsPlaying);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void AfterTheWaitThePictureGoesUpAndTheVideoAndItsSoundPlay()
    {
        Load(frozen: false);
        // 0.8 s stays short of the one-second wait even with the step in Load; the 0.4 s below
        // carries the clock past it.
        host.RunFor(0.8f);
        Assert.Null(image.Sprite);
        Assert.True(player.WaitForFrames(TimeSpan.FromSeconds(20)));
        host.RunFor(0.4f);
        Assert.True(player.IsPlaying);
        Assert.True(sound.IsPlaying);
        Assert.NotNull(image.Sprite);
        Assert.Same(player.Texture, image.Sprite);
    }
}
