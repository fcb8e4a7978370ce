/*
 * The stages a touch can report, with Began as the default value.
 */
namespace PemberDash.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
