using PemberDash.Engine;

namespace PemberDash.Content.Menus;

/// <summary>Keeps an object shown exactly while another one is (a caption that follows its 3D car slot).</summary>
public sealed class ActiveMirror : Behaviour
{
    public SceneObject? Source;
    public SceneObject? Target;

    protected override void OnAfterFrame()
    {
        if (Source is not null && Target is not null && Target.ActiveSelf != Source.ActiveSelf)
        {
            Target.SetActive(Source.ActiveSelf);
        }
    }
}
