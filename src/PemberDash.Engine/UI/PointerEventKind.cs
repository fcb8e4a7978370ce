/*
 * Names the events that the PointerTrigger indexer maps to listener lists.
 */
namespace PemberDash.Engine.UI;

public enum PointerEventKind
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
}
