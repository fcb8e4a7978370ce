using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;

namespace PemberDash.Net.Tests;

/// <summary>
/// A networked test object: it streams a counter, its position and a rotation, and records remote
/// calls and the stream packets it reads.
/// </summary>
internal sealed class TestKart : Behaviour, IStateStreamObserver
{
    public const string TemplateName = "NetTest/Kart";
    public const string CrateName = "NetTest/Crate";

    public int Written { get; private set; }

    public List<(int Counter, Vector3 Position, double SentTime, double ReadAt)> Read { get; } = new();

    public List<string> Received { get; } = new();

    public NetworkView? ViewSeenWhenCreated { get; private set; }

    public bool StreamEnabled { get; set; } = true;

    public void OnStateStream(StateStream stream, StreamInfo info)
    {
        if (stream.IsWriting)
        {
            if (!StreamEnabled)
            {
                return;
            }
            Written++;
            stream.Write(Written);
            stream.Write(Transform.Position);
            stream.Write(Transform.Rotation);
        }
        else
        {
            var counter = stream.ReadInt();
            var position = stream.ReadVector3();
            stream.ReadQuaternion();
            Read.Add((counter, position, info.SentServerTime, info.View.Service!.ServerTime));
        }
    }

    [RemoteCall]
    public void HitCrate(int crate, RemoteCallInfo info) => Received.Add($"HitCrate {crate} from {info.Sender?.ActorNumber}");

    [RemoteCall]
    public void SetTime(float time) => Received.Add($"SetTime {time}");

    /// <summary>A call that acts for the room: only the master client's copy runs.</summary>
    [RemoteCall(MasterClientOnly = true)]
    public void StartRaceTime(float time, RemoteCallInfo info) => Received.Add($"StartRaceTime {time} from {info.Sender?.ActorNumber}");

    [RemoteCall]
    public void DieSimulation() => Received.Add("DieSimulation");

    [RemoteCall]
    public void Mark(int sender, int index) => Received.Add($"Mark {sender}.{index}");

    /// <summary>Not marked as a remote call: the network must not reach it.</summary>
    public void Explode() => Received.Add("Explode");

    protected override void OnCreated() => ViewSeenWhenCreated = GetComponent<NetworkView>();
}
