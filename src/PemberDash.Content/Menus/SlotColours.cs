using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Menus;

/// <summary>Colours each car slot's badge on the car page: the player's colour for a player's car ("P3"), slate for a computer's.</summary>
public sealed class SlotColours : Behaviour
{
    public List<TextLabel> Labels = new();
    public List<UiImage> Badges = new();
    public List<Color> PlayerColours = new();
    public Color ComputerColour;

    protected override void OnAfterFrame()
    {
        for (var s = 0; s < Labels.Count && s < Badges.Count; s++)
        {
            var text = Labels[s].Text;
            var player = text.Length == 2 && text[0] == 'P' && char.IsDigit(text[1]) ? text[1] - '1' : -1;
            var colour = player >= 0 && player < PlayerColours.Count ? PlayerColours[player] : ComputerColour;
            Badges[s].Color = colour.WithAlpha(0.92f);
        }
    }
}
