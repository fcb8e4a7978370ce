using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Content.UI;

/// <summary>Shows its outline only while its widget is the selected one.</summary>
public sealed class SelectionFrame : Behaviour
{
    public Selectable? Target { get; set; }

    protected override void OnFrame()
    {
        if (GetComponent<UiImage>() is { } image)
        {
            image.Color = image.Color.WithAlpha(Target is { IsSelected: true } ? 1f : 0f);
        }
    }
}
