using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Decor;

/// <summary>Makes the sky material chosen in the object's drop-down the scene's sky.</summary>
public sealed class SkyboxChanger : Behaviour
{
    public Material[] Skyboxes = [];

    /// <summary>The object's drop-down, taken on wake.</summary>
    public UiDropdown? _dropdown;

    protected override void OnCreated() => _dropdown = GetComponent<UiDropdown>();

    /// <summary>Bound to the drop-down's value change.</summary>
    public void ChangeSkybox()
    {
        if (_dropdown is null)
        {
            return;
        }
        var index = _dropdown.Value;
        if (index < 0 || index >= Skyboxes.Length || Skyboxes[index] is null)
        {
            Log.Warning($"SkyboxChanger on '{Name}': entry {index} has no sky material ({Skyboxes.Length} set).");
            return;
        }
        RenderSettings.Active.SkyMaterial = Skyboxes[index];
    }
}
