/*
 * Adds up frame time as a share of the page's wait: 0.5 s of 2 s fills a quarter.
 */
using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;

namespace PemberDash.Content.Menus;

/// <summary>Fills the splash bar over the start-up wait.</summary>
public sealed class SplashProgress : Behaviour
{
    public InitPage? Page;
    public UiImage? Fill;
    private float elapsed;

    protected override void OnFrame()
    {
        elapsed += Time.DeltaTime;
        if (Page is not null && Fill is not null)
        {
            // A wait of zero or less shows full, avoiding the division.
            Fill.FillAmount = Page.WaitDuration <= 0f ? 1f : Math.Clamp(elapsed / Page.WaitDuration, 0f, 1f);
        }
    }
}
