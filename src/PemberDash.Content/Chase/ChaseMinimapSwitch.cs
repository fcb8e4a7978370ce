/*
 * Polls the HUD each frame and copies its visibility to the enabled flag of a camera it looks up
 * once.
 */
using PemberDash.Engine;
using PemberDash.Engine.Rendering;

namespace PemberDash.Content.Chase;

/// <summary>The minimap shows only while the in-game display does.</summary>
public sealed class ChaseMinimapSwitch : Behaviour
{
    public SceneObject? hud;

    private Camera? map;

    protected override void OnFrame()
    {
        // Until a camera is found, the search repeats every frame.
        map ??= SceneObject.GetComponentInChildren<Camera>(includeInactive: true);
        if (map is not null)
        {
            map.Enabled = hud.IsAlive() && hud!.ActiveInHierarchy;
        }
    }
}
