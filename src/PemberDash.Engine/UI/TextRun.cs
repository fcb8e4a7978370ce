using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.UI;

/// <summary>A stretch of text with one look; a null colour or size means the label's own.</summary>
public readonly record struct TextRun(string Text, Color? Color = null, bool Bold = false, bool Italic = false, float? Size = null);
