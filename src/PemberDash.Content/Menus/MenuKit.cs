using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Audio;
using static PemberDash.Content.UI.UiKit;

namespace PemberDash.Content.Menus;

/// <summary>The menus' shared pieces: canvases, pages, headed panels, buttons that click through the sound manager.</summary>
public static class MenuKit
{
    private static readonly Lazy<AudioClip> ClickClip = new(() => ClipFactory.Click(0.45f));
    private static readonly Lazy<AudioClip> Music = new(() => ClipFactory.MusicLoop(bars: 8, bpm: 118f, volume: 0.32f));

    public static AudioClip Click => ClickClip.Value;

    public static AudioClip MenuMusic => Music.Value;

    /// <summary>The persistent sound manager with the menu music, as every menu scene starts it.</summary>
    public static SceneObject MenuAudio()
    {
        var audio = new SceneObject("MyAudioManager");
        audio.AddComponent<MyAudioManager>();
        audio.AddComponent<Menus.MenuMusic>();
        return audio;
    }

    /// <summary>A camera that only clears the screen to the menus' background colour.</summary>
    public static Camera BackgroundCamera(string name) =>
        new SceneObject(name).AddComponent<Camera>(c =>
        {
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = UiPalette.Background;
        });

    /// <summary>A screen canvas that keeps the 1280x720 layout and fits any window.</summary>
    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<UiRect>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ScreenMatch = ScreenMatchMode.Expand;
        canvas.SortOrder = sortOrder;
        return obj;
    }

    /// <summary>A page: a canvas group over the whole canvas, hidden until its menu shows it.</summary>
    public static CanvasGroup Page(SceneObject canvas, string name, bool shown = false)
    {
        var page = Node(canvas, name, Vector2.Zero, new Vector2(1280f, 720f), anchor: new Vector2(0.5f, 0.5f));
        var group = page.AddComponent<CanvasGroup>();
        if (!shown)
        {
            group.Alpha = 0f;
            group.Interactable = false;
            group.BlocksPointer = false;
            page.SetActive(false);
        }
        return group;
    }

    /// <summary>A big title with a thin ember underline.</summary>
    public static void Title(SceneObject parent, string text, Vector2 position, float size = 44f, string? subtitle = null)
    {
        var title = Node(parent, "Title", position, new Vector2(900f, size + 12f));
        var label = Label(title, text, size, UiPalette.Text, bold: true);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        label.ShadowOffset = new Vector2(0f, 3f);
        var line = Node(parent, "TitleLine", position + new Vector2(2f, size + 14f), new Vector2(120f, 5f));
        Image(line, UiPalette.Accent, Sprites.RoundedPanel, ImageType.Sliced).RaycastTarget = false;
        if (subtitle is not null)
        {
            var sub = Node(parent, "Subtitle", position + new Vector2(2f, size + 26f), new Vector2(900f, 28f));
            Label(sub, subtitle, 19f, UiPalette.Muted);
        }
    }

    /// <summary>A button that plays the click through the persistent sound manager before its action.</summary>
    public static UiButton Button(SceneObject parent, string name, Vector2 position, Vector2 size, string caption, Color face, Action onClick, Sprite? icon = null, bool interactable = true)
    {
        return UiKit.Button(parent, name, position, size, caption, face, () =>
        {
            MyAudioManager.Instance?.PlaySFX(Click, 0.8f);
            onClick();
        }, icon, interactable);
    }

    /// <summary>A tall choice card: icon, caption and a line of explanation.</summary>
    public static UiButton Card(SceneObject parent, string name, Vector2 position, string caption, string note, Sprite icon, Color color, Action onClick, float width = 300f)
    {
        var button = Button(parent, name, position, new Vector2(width, 300f), "", UiPalette.Slate, onClick);
        var obj = button.SceneObject;
        var disc = Node(obj, "Disc", new Vector2(0f, 40f), new Vector2(120f, 120f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
        Image(disc, color.WithAlpha(0.22f), Sprites.Circle).RaycastTarget = false;
        var iconObj = Fill(disc, "Icon", 28f, 28f, 28f, 28f);
        Image(iconObj, color, icon).RaycastTarget = false;
        var cap = Node(obj, "Caption", new Vector2(0f, 178f), new Vector2(width - 20f, 40f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
        Label(cap, caption, 30f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true);
        var sub = Node(obj, "Note", new Vector2(0f, 222f), new Vector2(width - 40f, 60f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
        Label(sub, note, 17f, UiPalette.Muted, TextAnchor.UpperCenter);
        return button;
    }

    /// <summary>The button of that name somewhere under a page, shown or hidden.</summary>
    public static UiButton FindButton(SceneObject page, string name) =>
        page.GetComponentsInChildren<UiButton>(includeInactive: true).FirstOrDefault(b => b.SceneObject.Name == name)
        ?? throw new InvalidOperationException($"The page '{page.Name}' has no button '{name}'.");

    /// <summary>The hint of a page with a way back.</summary>
    public const string BackHint = "Return or pad A to choose  ·  Esc or pad B back";

    /// <summary>A dim strip of key hints along the bottom of a page.</summary>
    public static void Hints(SceneObject page, string text)
    {
        var bar = Node(page, "Hints", new Vector2(0f, -16f), new Vector2(1200f, 30f), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        Label(bar, text, 16f, UiPalette.Muted, TextAnchor.MiddleCenter);
    }

    /// <summary>A darkening veil over the whole page, so text stays legible over the 3D backdrop.</summary>
    public static void Veil(SceneObject page, float alpha)
    {
        var veil = Fill(page, "Veil", -400f, -200f, -400f, -200f);
        Image(veil, UiPalette.Background.WithAlpha(alpha)).RaycastTarget = false;
    }
}
