namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>
/// Marks a method of a component as a remote call handler: a remote call by this method's name on
/// the object's network view runs it. Only marked methods can be reached from the network.
/// Parameters are ints, floats, bools or strings; an optional last <see cref="RemoteCallInfo"/>
/// parameter receives the sender and the send time.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute
{
    /// <summary>
    /// The call acts for the whole room (a start signal): it runs only when the room's master
    /// client sent it, and a copy from anybody else is dropped with a log line.
    /// </summary>
    public bool MasterClientOnly { get; set; }
}
