/*
 * Checks for Escape on each frame and calls OnClose on the frame the key goes down; without a
 * handler the press does nothing.
 */
using PemberDash.Engine;
using EngineInput = PemberDash.Engine.Input.Input;
using KeyCode = PemberDash.Engine.Input.KeyCode;

namespace PemberDash.Content.Services;

/// <summary>Closes the leaderboard screen on Escape.</summary>
public sealed class LeaderboardScreenKeys : Behaviour
{
    public Action? OnClose { get; set; }

    protected override void OnFrame()
    {
        if (EngineInput.GetKeyDown(KeyCode.Escape))
        {
            OnClose?.Invoke();
        }
    }
}
