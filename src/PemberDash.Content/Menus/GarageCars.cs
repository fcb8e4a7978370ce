using PemberDash.Engine;
using PemberDash.Game.Menus;
using PemberDash.Game.State;

namespace PemberDash.Content.Menus;

/// <summary>
/// Puts cars on the garage's turntables as soon as the menu opens, so the title page and the
/// welcome back no longer stand in front of empty plates: the cars last chosen (those that just
/// raced), or on a first start a fresh pick like the car page makes.
/// </summary>
public sealed class GarageCars : Behaviour
{
    public CarSelection? Selection;

    protected override void OnStarted()
    {
        if (Selection is null)
        {
            return;
        }
        if (StoredSettings.HasKey(SettingKeys.CarLastSelection(1)))
        {
            Selection.initCarSelectionFromTrackSelection();
        }
        else
        {
            Selection.initCarSelection(Game.Race.RaceChoices.StoredHumans());
        }
    }
}
