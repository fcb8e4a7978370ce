using PemberDash.Engine.Services.Clipboard;
using Raylib_cs;

namespace PemberDash.App.Backends;

/// <summary>The desktop's clipboard, through the window: what the game copies can be pasted anywhere.</summary>
internal sealed unsafe class RaylibClipboard : IClipboard
{
    public string Text
    {
        get
        {
            // With nothing on the clipboard the window hands back no text at all.
            var text = Raylib.GetClipboardText();
            return text is null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        set => Raylib.SetClipboardText(value ?? "");
    }
}
