using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Services;

/// <summary>The screenshot flash: a white sheet over everything that fades out in real time and then removes its object.</summary>
public sealed class ScreenFlash : Behaviour
{
    public UiImage? sheet;

    public float seconds = 0.35f;

    private float elapsed;

    protected override void OnFrame()
    {
        elapsed += Time.UnscaledDeltaTime;
        if (sheet is not null)
        {
            var t = seconds <= 0f ? 1f : Math.Clamp(elapsed / seconds, 0f, 1f);
            sheet.Color = sheet.Color.WithAlpha(0.85f * (1f - t) * (1f - t));
        }
        if (elapsed >= seconds)
        {
            SceneObject.Destroy(SceneObject);
        }
    }
}
