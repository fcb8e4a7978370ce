using PemberDash.Engine;

namespace PemberDash.Game.Input;

/// <summary>Makes a defaults asset reachable from a scene; it does nothing of its own.</summary>
public sealed class SetupDefaultInputs : Behaviour
{
    /// <summary>Shown in the editor only.</summary>
    public bool SeeInspector;

    public DefaultInputsValues? defaultInputsValues;
}
