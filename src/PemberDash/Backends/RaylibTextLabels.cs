/*
 * Keeps one label per TextMesh, matched by reference, so text is rasterised only when it is new or
 * has changed. Get finds or remakes the picture and marks it seen; Sweep drops the labels not
 * marked since its previous run and clears the mark on the rest. The textures belong to this
 * cache, so a caller must not unload one or hold it across a text change or a Sweep.
 */
using PemberDash.Engine.Rendering;
using Raylib_cs;
using TextureFilter = Raylib_cs.TextureFilter;

namespace PemberDash.App.Backends;

/// <summary>The pictures of the 3D text labels: white text on clear, tinted when drawn, remade when the text changes.</summary>
internal sealed class RaylibTextLabels : IDisposable
{
    private readonly RaylibFonts fonts;
    private readonly Dictionary<TextMesh, Label> labels = new(ReferenceEqualityComparer.Instance);

    public RaylibTextLabels(RaylibFonts fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>The label picture and its line count, or null for empty text.</summary>
    public (Texture2D Texture, int Lines)? Get(TextMesh text)
    {
        if (labels.TryGetValue(text, out var label) && label.Text == text.Text)
        {
            label.Seen = true;
            return label.Texture.Id == 0 ? null : (label.Texture, label.Lines);
        }
        // A known mesh whose text changed: its old texture is freed before the entry is
        // overwritten. For a new mesh, label is null here.
        if (label is not null && label.Texture.Id != 0)
        {
            Raylib.UnloadTexture(label.Texture);
        }
        label = Make(text.Text);
        labels[text] = label;
        return label.Texture.Id == 0 ? null : (label.Texture, label.Lines);
    }

    /// <summary>Drops the pictures of labels that were not drawn since the last call.</summary>
    public void Sweep()
    {
        // Loops over a copy, since entries are removed on the way.
        foreach (var (t, label) in labels.ToArray())
        {
            if (!label.Seen)
            {
                if (label.Texture.Id != 0)
                {
                    Raylib.UnloadTexture(label.Texture);
                }
                labels.Remove(t);
            }
            label.Seen = false;
        }
    }

    public void Dispose()
    {
        foreach (var label in labels.Values)
        {
            if (label.Texture.Id != 0)
            {
                Raylib.UnloadTexture(label.Texture);
            }
        }
        labels.Clear();
    }

    private Label Make(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            // Blank text is cached with texture Id 0, which Get turns into null and the unloading
            // code skips.
            return new Label(text, default, 1) { Seen = true };
        }
        var image = Raylib.ImageTextEx(fonts.Label, text, RaylibFonts.BaseSize, RaylibFonts.BaseSize / 16f, Raylib_cs.Color.White);
        var texture = MipmappedTexture.Upload(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        // Lines are counted by their breaks, so "a\nb" gives 2. Seen starts true so that the next
        // Sweep keeps the label.
        return new Label(text, texture, text.Split('\n').Length) { Seen = true };
    }

    private sealed class Label(string text, Texture2D texture, int lines)
    {
        public string Text { get; } = text;

        public Texture2D Texture { get; } = texture;

        public int Lines { get; } = lines;

        public bool Seen { get; set; }
    }
}
