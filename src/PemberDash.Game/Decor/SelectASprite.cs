using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Decor;

/// <summary>A two-state button picture: the off sprite (the image's own when not set) and the on sprite.</summary>
public sealed class SelectASprite : Behaviour
{
    public Sprite? SpriteOFF;

    public Sprite? SpriteON;

    /// <summary>The object's image, taken on start.</summary>
    public UiImage? sr;

    protected override void OnStarted()
    {
        sr = GetComponent<UiImage>();
        if (SpriteOFF is null && sr is not null)
        {
            SpriteOFF = sr.Sprite;
        }
    }

    public void F_Sprite_OFF()
    {
        if (sr is not null)
        {
            sr.Sprite = SpriteOFF;
        }
    }

    public void F_Sprite_ON()
    {
        if (sr is not null && SpriteON is not null)
        {
            sr.Sprite = SpriteON;
        }
    }
}
