namespace PemberDash.Engine.UI;

/// <summary>Clips the drawing and the pointer of everything below this object to its rectangle.</summary>
public sealed class UiMask : Behaviour
{
}
