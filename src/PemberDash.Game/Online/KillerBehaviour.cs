using System.Collections;
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Routines;
using PemberDash.Engine.Services.Multiplayer;

namespace PemberDash.Game.Online;

/// <summary>
/// Decides, on each client and for its own copy, whether a bomb, rocket or TNT touching something
/// is a hit: walls, obstacles and other projectiles make it explode; a kart is hit unless it is
/// the shooter's own (bombs and rockets), and a TNT hits anybody once armed, its placer included.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The kind of projectile and the field holding it keep their names.")]
public sealed class KillerBehaviour : Behaviour
{
    public enum KillerType
    {
        TNT = 0,
        BmbOrRkt = 1,
    }

    public const string KillerTag = "Killer";
    public const string WallTag = "Wall";
    public const string PlayerTag = "Player";

    public bool canHit;
    public Template? effect;
    public SceneObject? hitObj;
    public AudioClip? hitSFX;
    public string ownerName = "";
    public NetworkView? myView;
    public NetworkView? targetView;
    public KillerType killerType = KillerType.BmbOrRkt;

    protected override void OnStarted()
    {
        myView = GetComponent<NetworkView>();
        if (killerType == KillerType.TNT && !Placeable())
        {
            // Never armed here: it cannot hit anybody on this client.
            return;
        }
        StartRoutine(Arm());
    }

    /// <summary>
    /// A player's mine from another game counts only where its placer's kart is, and at the pace
    /// crates allow: a game that strews mines across the track, or floods them, has them stay unarmed.
    /// </summary>
    private bool Placeable()
    {
        if (myView is not { IsBound: true, IsMine: false, IsRoomObject: false } view)
        {
            return true;
        }
        var placer = Online_PlayerController.OwnedBy(view.OwnerActorNumber);
        if (placer is null)
        {
            return true;
        }
        var away = Vector3.Distance(placer.Transform.Position, Transform.Position);
        if (away > GameManager.CrateReach)
        {
            Log.Warning($"TNT {view.ViewId} of {placer.playerName} lies {away.ToString("0", System.Globalization.CultureInfo.InvariantCulture)} units from its kart: ignored.");
            return false;
        }
        return placer.TakePickup(OnlineWire.TNT);
    }

    private IEnumerator Arm()
    {
        yield return Wait.Seconds(0.5f);
        canHit = true;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (IsDestroyRequestedOrGone())
        {
            return;
        }
        var tag = other.Tag;
        if (tag == Online_PlayerController.CrateTag)
        {
            return;
        }
        if (tag is KillerTag or WallTag or Online_PlayerController.ObstacleTag)
        {
            Explode();
            SceneObject.Destroy(SceneObject);
            return;
        }
        hitObj = other.Transform.Root.SceneObject;
        if (hitObj.Tag != PlayerTag || hitObj.GetComponent<NetworkView>() is not { } view)
        {
            return;
        }
        targetView = view;
        var kart = hitObj.GetComponent<Online_PlayerController>();
        var local = Multiplayer.Find()?.LocalPlayer.NickName ?? "";
        // The kart's racer name: its owner's nickname, or a computer kart's own name (the room owns it).
        var target = kart?.playerName is { Length: > 0 } racer ? racer : view.Owner?.NickName ?? "";
        if (killerType == KillerType.BmbOrRkt)
        {
            if (target == ownerName)
            {
                return;
            }
            kart?.CheckDie();
            Explode();
            Log.Info(target == local ? "I got hit by a rocket!" : "Som1 got hit by a rocket NOT ME");
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (!canHit)
        {
            return;
        }
        kart?.CheckDie();
        // The client that owns the kart it hit asks for the mine's removal (a computer kart: the master client).
        if (kart?.IsLocal ?? target == local)
        {
            myView?.Rpc(OnlineWire.DestroyThis, RpcTarget.All);
        }
        Explode();
    }

    /// <summary>On every client: the TNT's owner removes it for the whole room.</summary>
    [RemoteCall]
    public void DestroyThis()
    {
        if (myView is { IsMine: true } view)
        {
            view.Service?.Destroy(view);
        }
    }

    private void Explode()
    {
        effect?.Instantiate(Transform.Position, Quaternion.Identity);
        OnlineAudio.PlayAt(hitSFX, Transform.Position);
    }

    private bool IsDestroyRequestedOrGone() => SceneObject.IsDestroyRequested || SceneObject.IsDestroyed;
}
