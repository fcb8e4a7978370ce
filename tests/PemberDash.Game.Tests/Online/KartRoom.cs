using System.Numerics;
using PemberDash.Content.Online;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Game.Online;

namespace PemberDash.Game.Tests.Online;

/// <summary>Players in one room, each on the kart test ground, with karts placed by hand.</summary>
internal sealed class KartRoom : IDisposable
{
    public static readonly string KartName = KartTemplates.KartName(KartTemplates.Designs[0].CarName);

    public KartRoom(params string[] nicks)
    {
        H = new OnlineHarness();
        Players = nicks.Select(n => H.AddClient(n, scene: OnlineHarness.FixtureScene)).ToArray();
        H.JoinRoom("KartTest", Players);
    }

    public OnlineHarness H { get; }

    public OnlineClient[] Players { get; }

    public OnlineClient this[int i] => Players[i];

    /// <summary>Makes the player's networked kart, facing along the yaw, and hands it to that player's race controller.</summary>
    public Online_PlayerController Spawn(OnlineClient c, Vector3 at, float yaw = 0f, bool driving = false)
    {
        c.Do(() =>
        {
            var kart = c.Service.Instantiate(KartName, at, Rotations.FromEuler(0f, yaw, 0f))!;
            var race = c.Race!;
            race.myPlayerCar = kart;
            race.gameStarted = driving;
            c.Service.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [OnlineWire.ViewID] = kart.GetComponent<NetworkView>()!.ViewId });
        });
        H.Run(6);
        return c.Kart!;
    }

    /// <summary>The copy of the owner's kart that the viewer holds.</summary>
    public static Online_PlayerController CopyOf(OnlineClient viewer, OnlineClient owner)
    {
        var actor = owner.Do(() => owner.Service.LocalPlayer.ActorNumber);
        return viewer.Do(() => viewer.World.FindComponents<Online_PlayerController>().First(k => k.onlineView!.OwnerActorNumber == actor));
    }

    public static Vector3 Position(OnlineClient c, Component k) => c.Do(() => k.Transform.Position);

    public static bool Shown(OnlineClient c, Component k) => c.Do(() => k.Transform.GetChild(0).SceneObject.ActiveSelf);

    public void Dispose() => H.Dispose();
}
