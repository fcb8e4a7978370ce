using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Race;

/// <summary>
/// Pauses and resumes a race by flipping the pause flag of everything that moves or counts: the
/// countdown, the cars and their drivers, the cameras, the effects and the lap counter. The
/// engine's clock keeps running.
/// </summary>
public sealed class PauseManager : Behaviour
{
    /// <summary>True between a call that paused the race and the call that resumes it.</summary>
    public bool IsPaused { get; private set; }

    public void PauseGame()
    {
        IsPaused = !IsPaused;
        SceneObject.Find("Game_Manager")?.GetComponent<Countdown>()?.Pause();
        foreach (var obj in SceneObject.FindAllWithTag("Car"))
        {
            obj.GetComponent<CarController>()?.Pause();
            obj.GetComponent<CarAI>()?.Pause();
        }
        foreach (var obj in SceneObject.FindAllWithTag("CarCamera"))
        {
            obj.GetComponent<Cam_Follow>()?.Pause();
        }
        foreach (var obj in SceneObject.FindAllWithTag("ParticleSystem"))
        {
            if (obj.GetComponent<ParticleSystem>() is { } particles)
            {
                if (particles.IsPlaying)
                {
                    particles.Pause();
                }
                else
                {
                    particles.Play();
                }
            }
        }
        if (SceneObject.Find("StartLine_lapCounter")?.GetComponent<LapCounter>() is { } counter)
        {
            counter.b_Pause = !counter.b_Pause;
        }
    }
}
