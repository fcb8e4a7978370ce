using PemberDash.Engine;

namespace PemberDash.Game.Input;

/// <summary>Brings the touch canvas back after the pause menu, if it was shown when the race began.</summary>
public sealed class MobileInitAfterPause : Behaviour
{
    public SceneObject? MobileInputCanvas;
    public bool b_MobileInputActivated;

    protected override void OnStarted() => b_MobileInputActivated = MobileInputCanvas is not null && MobileInputCanvas.ActiveInHierarchy;

    public void ActivateMobileInput()
    {
        if (MobileInputCanvas is not null && b_MobileInputActivated)
        {
            MobileInputCanvas.SetActive(true);
        }
    }
}
