/*
 * Waits WaitDuration seconds in a routine, then stores 0 as the back-from-race flag and loads
 * build index 1.
 */
using System.Collections;
using PemberDash.Engine;
using PemberDash.Engine.Routines;
using PemberDash.Game.State;

namespace PemberDash.Game.Menus;

/// <summary>The start-up page: waits, then loads the scene of build index 1.</summary>
public sealed class InitPage : Behaviour
{
    public float WaitDuration = 2f;
    public bool ForceStoredSettingsInitialization;

    protected override void OnCreated()
    {
        if (ForceStoredSettingsInitialization)
        {
            StoredSettings.DeleteAll();
        }
        // The routine is found by its name as text, so renaming the method means changing this
        // string too.
        StartRoutine("F_WaitBeforeLaunchingGame");
    }

    private IEnumerator F_WaitBeforeLaunchingGame()
    {
        yield return Wait.Seconds(WaitDuration);
        // MainMenuInit takes a stored 1 as a return from a race and opens page 2.
        StoredSettings.SetInt(SettingKeys.WeAreOnTrack, 0);
        World.Scenes.Load(1);
    }
}
