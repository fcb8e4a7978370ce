/*
 * Names the states that pick a Selectable's tint: Disabled outranks Pressed, then Selected, then
 * Highlighted.
 */
namespace PemberDash.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
