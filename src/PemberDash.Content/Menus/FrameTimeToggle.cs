using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Menus;

/// <summary>The options page's switch for the frame-time readout; it follows F3 too.</summary>
public sealed class FrameTimeToggle : Behaviour
{
    public UiToggle? Toggle;

    protected override void OnStarted() => Toggle?.OnValueChanged.AddListener(on => FrameTimes.Of(World).Visible = on);

    protected override void OnFrame()
    {
        var visible = FrameTimes.Of(World).Visible;
        if (Toggle is not null && Toggle.IsOn != visible)
        {
            Toggle.SetIsOnWithoutNotify(visible);
        }
    }
}
