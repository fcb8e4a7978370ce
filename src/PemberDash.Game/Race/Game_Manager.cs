using PemberDash.Engine;

namespace PemberDash.Game.Race;

/// <summary>The race controller of a track scene: reads the stored choices, creates the cars and runs the race.</summary>
public sealed class Game_Manager : Behaviour
{
    /// <summary>The race starts with a countdown.</summary>
    public bool b_UseCountdown = true;
}
