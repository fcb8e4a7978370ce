using PemberDash.Engine;

namespace PemberDash.Game.Chase;

/// <summary>The music object that lives from its first scene to the end of the session; later copies remove themselves.</summary>
public sealed class KestGlobalMusic : Behaviour
{
    public string musicTag = "Music";
    public float instanceTime;

    protected override void OnCreated()
    {
        var tagged = SceneObject.FindAllWithTag(musicTag);
        if (tagged.Length <= 1)
        {
            return;
        }
        foreach (var obj in tagged)
        {
            if (obj.GetComponent<KestGlobalMusic>() is { instanceTime: <= 0f })
            {
                // Gone before its music can start, so the first music plays on alone.
                SceneObject.SetActive(false);
                SceneObject.Destroy(SceneObject);
                return;
            }
        }
    }

    protected override void OnStarted() => SceneObject.KeepAcrossLoads(SceneObject);
}
