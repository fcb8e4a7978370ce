namespace PemberDash.Engine.Services.Clipboard;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    string Text { get; set; }
}
