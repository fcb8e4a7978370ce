using System.Collections;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Routines;
using PemberDash.Engine.Services.Video;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Services;

/// <summary>
/// Plays the intro video on a UI image: prepares the clip, waits one second of game time once if it
/// is not ready (a frozen game never ends that wait), then shows the picture and plays the video and
/// its sound. A clip still not ready then starts as soon as it is.
/// </summary>
#pragma warning disable CS8981 // the name the scenes know it by
public sealed class canvasvideo : Behaviour
#pragma warning restore CS8981
{
    /// <summary>The image that shows the video.</summary>
    public UiImage? rawImage;

    public VideoPlayer? videoPlayer;

    public AudioSource? audioSource;

    protected override void OnStarted() => StartRoutine(PlayVideo());

    private IEnumerator PlayVideo()
    {
        if (videoPlayer is null)
        {
            yield break;
        }
        videoPlayer.Prepare();
        if (!videoPlayer.IsPrepared)
        {
            yield return Wait.Seconds(1f);
        }
        if (rawImage is not null)
        {
            rawImage.Sprite = videoPlayer.Texture;
        }
        videoPlayer.Play();
        audioSource?.Play();
        if (rawImage is not null && videoPlayer.Texture is null)
        {
            // Not prepared even now: the picture goes up the moment the first frame exists.
            yield return Wait.Until(() => videoPlayer.Texture is not null);
            rawImage.Sprite = videoPlayer.Texture;
        }
    }
}
