/*
 * Counts down in seconds from the number of step texts, showing a text and playing its sound when
 * the whole second changes. Time stands still until Game_Manager sets b_ActivateCountdown, which
 * it does after listing the cars, and while b_Pause is set. Second "0" calls back RaceStart, which
 * frees those cars and starts the lap clock.
 */
using System.Globalization;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Race;

/// <summary>
/// The start sequence: one step text per second with its sound; the cars are released when the
/// last step begins, and the last text is cleared a second later.
/// </summary>
public sealed class Countdown : Behaviour
{
    public bool SeeInspector;
    public bool b_Pause;
    public bool b_ActivateCountdown;
    public float Timer;
    public string LastTimer = "";
    public TextLabel? txt_Countdown;
    public List<string> list_Txt = new();
    public List<AudioClip?> list_Audio = new();
    public AudioSource? _audio;
    public Game_Manager? gameManager;

    protected override void OnStarted()
    {
        Timer = list_Txt.Count;
        _audio = GetComponent<AudioSource>();
        if (gameManager is null && SceneObject.Find("Game_Manager")?.GetComponent<Game_Manager>() is { } manager)
        {
            gameManager = manager;
        }
    }

    /// <summary>Toggles the countdown's pause; the step sound holds with it.</summary>
    public void Pause()
    {
        if (b_Pause)
        {
            b_Pause = false;
            _audio?.Resume();
        }
        else
        {
            _audio?.Pause();
            b_Pause = true;
        }
    }

    protected override void OnFrame()
    {
        if (b_Pause || !b_ActivateCountdown || Timer <= 0f)
        {
            return;
        }
        Timer -= Time.DeltaTime;
        // Floor, not a plain cast, makes the first frame below zero read "-1" instead of a second
        // "0"; that change is what leads to the clearing branch.
        var key = ((int)MathF.Floor(Timer % 60f)).ToString(CultureInfo.InvariantCulture);
        if (txt_Countdown is not null && key != LastTimer && Timer >= 0f)
        {
            // Seconds fall while the list runs forward: with 4 texts, key "3" gives step 0 and key
            // "0" gives step 3.
            var step = list_Txt.Count - 1 - int.Parse(key, CultureInfo.InvariantCulture);
            if (step >= 0 && step < list_Txt.Count)
            {
                txt_Countdown.Text = list_Txt[step];
                if (_audio is not null && step < list_Audio.Count && list_Audio[step] is { } clip)
                {
                    _audio.PlayOnce(clip);
                }
            }
            if (gameManager is not null && key == "0")
            {
                gameManager.RaceStart();
            }
        }
        else if (txt_Countdown is not null && key != LastTimer)
        {
            txt_Countdown.Text = "";
        }
        // Remembering the second lets a step fire once, not on every frame.
        LastTimer = key;
    }
}
