using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.UI;

namespace PemberDash.Engine.Services.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> into a picture (<see cref="Texture"/>) that a UI image shows.
/// <see cref="Prepare"/> draws the frames on a worker thread; the player notices it is prepared at
/// its next frame. <see cref="Play"/> before that starts the video as soon as it is prepared. The
/// video runs in real time, whatever the game's time scale. Destroying it (or disposing it) stops
/// the drawing of frames still under way.
/// </summary>
public sealed class VideoPlayer : Behaviour, IDisposable
{
    private Task<byte[][]>? preparing;
    private CancellationTokenSource? cancel;
    private byte[][]? frames;
    private bool playWanted;
    private int shownFrame = -1;

    public VideoClip? Clip { get; set; }

    public bool IsLooping { get; set; }

    public bool IsPrepared => frames is not null;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    public int Frame => Math.Max(0, shownFrame);

    /// <summary>The picture of the current frame; null until the clip is prepared.</summary>
    public Sprite? Texture { get; private set; }

    public void Prepare()
    {
        if (preparing is not null || frames is not null)
        {
            return;
        }
        if (Clip is not { } clip)
        {
            Log.Warning($"Video player on '{Name}' has no clip to prepare.");
            return;
        }
        cancel = new CancellationTokenSource();
        var token = cancel.Token;
        preparing = Task.Run(() => clip.RenderFrames(token), token);
    }

    public void Play()
    {
        playWanted = true;
        Prepare();
        if (IsPrepared)
        {
            IsPlaying = true;
        }
    }

    public void Stop()
    {
        playWanted = false;
        IsPlaying = false;
        Time = 0f;
        ShowFrame(0);
    }

    /// <summary>For tools and tests: blocks until the frames are drawn (bounded); the player takes them at its next frame.</summary>
    public bool WaitForFrames(TimeSpan timeout)
    {
        if (preparing is null)
        {
            return frames is not null;
        }
        try
        {
            return preparing.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    protected internal override void OnFrame()
    {
        if (preparing is { IsCompleted: true } done)
        {
            preparing = null;
            Adopt(done);
        }
        if (!IsPlaying)
        {
            if (playWanted && IsPrepared)
            {
                IsPlaying = true;
            }
            return;
        }
        Time += PemberDash.Engine.Time.UnscaledDeltaTime;
        var clip = Clip!;
        if (Time >= clip.Duration)
        {
            if (IsLooping)
            {
                Time %= clip.Duration;
            }
            else
            {
                Time = clip.Duration;
                IsPlaying = false;
                playWanted = false;
            }
        }
        ShowFrame(Math.Min(clip.FrameCount - 1, (int)(Time * clip.FrameRate)));
    }

    protected internal override void OnDestroyed() => Dispose();

    /// <summary>Stops the drawing of frames, if it is under way, and lets go of its cancellation source.</summary>
    public void Dispose()
    {
        cancel?.Cancel();
        cancel?.Dispose();
        cancel = null;
    }

    private void Adopt(Task<byte[][]> done)
    {
        if (!done.IsCompletedSuccessfully || Clip is not { } clip)
        {
            Log.Warning($"Video '{Clip?.Name}' could not be prepared: {done.Exception?.InnerException?.Message ?? "cancelled"}.");
            return;
        }
        frames = done.Result;
        Texture = new Sprite(clip.Name, clip.Width, clip.Height, (byte[])frames[0].Clone());
        shownFrame = 0;
    }

    private void ShowFrame(int index)
    {
        if (frames is null || Texture is null || index == shownFrame)
        {
            return;
        }
        Buffer.BlockCopy(frames[index], 0, Texture.Pixels, 0, Texture.Pixels.Length);
        Texture.MarkChanged();
        shownFrame = index;
    }
}
