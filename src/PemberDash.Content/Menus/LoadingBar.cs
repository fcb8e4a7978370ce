/*
 * Keeps the bar in step with the loading text by joining the text's digits into a percentage after
 * each frame: "Loading 45%" fills 0.45, values over 100 fill it completely, and a text without
 * digits leaves it unchanged.
 */
using System.Globalization;
using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Menus;

/// <summary>Fills the loading bar from the "Loading N%" text.</summary>
public sealed class LoadingBar : Behaviour
{
    public TextLabel? Source;
    public UiImage? Fill;

    protected override void OnAfterFrame()
    {
        if (Source is null || Fill is null)
        {
            return;
        }
        var digits = new string(Source.Text.Where(char.IsDigit).ToArray());
        if (int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var percent))
        {
            Fill.FillAmount = Math.Clamp(percent / 100f, 0f, 1f);
        }
    }
}
