namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>
/// A component that takes part in its object's state stream: on the owner's copy it writes its values
/// at the serialization rate; on the mirrors it reads them, in the same order, as packets arrive.
/// Every observer of the object is called in component order.
/// </summary>
public interface IStateStreamObserver
{
    void OnStateStream(StateStream stream, StreamInfo info);
}
