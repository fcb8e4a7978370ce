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
}
