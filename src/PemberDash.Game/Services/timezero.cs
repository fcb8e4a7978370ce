using PemberDash.Engine;

namespace PemberDash.Game.Services;

/// <summary>Starts its scene frozen: the time scale goes to 0 until something sets it again.</summary>
#pragma warning disable CS8981 // the name the scenes know it by
public sealed class timezero : Behaviour
#pragma warning restore CS8981
{
    protected override void OnStarted() => Time.TimeScale = 0f;
}
