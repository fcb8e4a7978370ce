/*
 * Samples a clip by hand from the real clock rather than letting the animation player run it.
 * OnCreated makes sure the player knows the clip, PlayAnimation rewinds and sets isAnimating, and
 * OnFrame samples and advances until the length is reached. Without a clip nothing plays.
 */
using PemberDash.Engine;
using PemberDash.Engine.Rendering;

namespace PemberDash.Game.Chase;

/// <summary>Plays a menu animation on real time, so it runs while the game is paused.</summary>
public sealed class KestAnimateUI : Behaviour
{
    public float currentTime;
    public float previousTime;
    public float deltaTime;
    public AnimationClip? introAnimation;
    public AnimationPlayer? animationObject;
    public float animationTime;
    public bool isAnimating;
    public bool playOnEnabled;

    protected override void OnCreated()
    {
        currentTime = previousTime = Time.RealNow;
        animationObject = GetComponent<AnimationPlayer>();
        if (animationObject is not null && introAnimation is not null && animationObject[introAnimation.Name] is null)
        {
            animationObject.AddClip(introAnimation);
        }
    }

    protected override void OnEnabled()
    {
        if (playOnEnabled)
        {
            PlayAnimation();
        }
    }

    public void PlayAnimation()
    {
        if (introAnimation is null)
        {
            return;
        }
        animationTime = 0f;
        // Restarting the clock here keeps time spent idle out of the first step.
        currentTime = previousTime = Time.RealNow;
        isAnimating = true;
        if (animationObject is not null && animationObject.Play(introAnimation.Name))
        {
            // This component moves the animation on real time; the player's own clock must not move it too.
            animationObject.Stop();
        }
    }

    protected override void OnFrame()
    {
        if (introAnimation is null || !isAnimating)
        {
            return;
        }
        var now = Time.RealNow;
        deltaTime = now - previousTime;
        currentTime = previousTime = now;
        // Sampling comes before advancing, so the first frame shows the pose at 0.
        animationObject?.Sample(introAnimation.Name, animationTime);
        animationTime += deltaTime;
        var length = animationObject?.DefaultClip?.Length ?? introAnimation.Length;
        // The last step can overshoot: for a length of 1, 0.98 + 0.05 gives 1.03, so the pose at
        // exactly the length is sampled before stopping.
        if (animationTime >= length)
        {
            animationObject?.Sample(introAnimation.Name, length);
            animationObject?.Stop();
            isAnimating = false;
        }
    }
}
