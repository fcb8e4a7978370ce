using System.Numerics;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.UI;

/// <summary>
/// A short notice over everything at the top of the screen (the settings file cannot be saved, it
/// was damaged): it stays a few seconds of real time, whatever the game's clock does, across scene
/// loads, then fades and goes. It never takes the pointer, so the game behind it plays on.
/// </summary>
public sealed class ScreenNotice : Behaviour
{
    public const string ObjectName = "ScreenNotice";

    private const float FadeSeconds = 0.6f;

    private CanvasGroup? group;

    public string Text { get; private set; } = "";

    /// <summary>Real seconds left before it goes.</summary>
    public float SecondsLeft { get; private set; }

    /// <summary>Shows a notice in the current world for a while.</summary>
    public static ScreenNotice Show(string text, float seconds = 10f)
    {
        var root = SceneObject.CreateDetached(ObjectName);
        root.AddComponent<UiRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ScreenMatch = ScreenMatchMode.Expand;
        canvas.SortOrder = 1100;
        var strip = root.AddChild("Strip");
        strip.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(820f, 76f), new Vector2(0.5f, 0f));
        var face = strip.AddComponent<UiImage>();
        face.Color = new Color(0.16f, 0.13f, 0.1f, 1f);
        face.Sprite = Sprites.RoundedPanel;
        face.Type = ImageType.Sliced;
        face.BorderScale = 0.5f;
        face.RaycastTarget = false;
        var bar = strip.AddChild("Accent");
        bar.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(8f, 44f), new Vector2(0f, 0.5f));
        var accent = bar.AddComponent<UiImage>();
        accent.Color = new Color(1f, 0.72f, 0.2f);
        accent.RaycastTarget = false;
        var textObject = strip.AddChild("Text");
        textObject.AddComponent<UiRect>().Stretch(38f, 8f, 22f, 8f);
        var label = textObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 20f;
        label.BestFit = true;
        label.MinSize = 14f;
        label.MaxSize = 20f;
        label.Color = new Color(0.98f, 0.95f, 0.9f);
        label.Alignment = TextAnchor.MiddleLeft;
        label.RichText = false;
        var fade = root.AddComponent<CanvasGroup>();
        fade.BlocksPointer = false;
        fade.Interactable = false;
        var notice = root.AddComponent<ScreenNotice>(n =>
        {
            n.Text = text;
            n.SecondsLeft = seconds;
            n.group = fade;
        });
        World.Current.Scenes.KeepAcrossLoads(root);
        return notice;
    }

    protected internal override void OnFrame()
    {
        SecondsLeft -= Time.UnscaledDeltaTime;
        if (group is not null)
        {
            group.Alpha = Math.Clamp(SecondsLeft / FadeSeconds, 0f, 1f);
        }
        if (SecondsLeft <= 0f)
        {
            SceneObject.Destroy(SceneObject);
        }
    }
}
