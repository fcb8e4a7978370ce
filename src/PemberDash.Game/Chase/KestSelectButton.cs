using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Chase;

/// <summary>Gives a button the keyboard and pad focus when its menu opens.</summary>
public sealed class KestSelectButton : Behaviour
{
    public SceneObject? selectedButton;

    protected override void OnEnabled()
    {
        if (selectedButton.IsAlive() && EventSystem.Current is { } events)
        {
            events.SetSelected(selectedButton);
        }
    }
}
