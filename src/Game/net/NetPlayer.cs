using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using CityDrive.Engine;
using Tarvik.NodraPackets;

namespace CityDrive.Net;

/// <summary>
/// On every networked car. The local player's car streams its velocity, position and rotation; every car
/// applies the states that arrive for its id (queued by the UDP threads, applied here on the frame thread).
/// </summary>
public sealed class NetPlayer : Behaviour
{
    /// <summary>The player this car stands for; -100 until known. Written by the TCP thread for the local car.</summary>
    public int id = -100;

    public ConcurrentQueue<Vector3> toSetPosition = new();
    public ConcurrentQueue<Vector3> toSetRotation = new();
    public ConcurrentQueue<Vector3> toSetVelocity = new();

    public float serverSendUpdateInMils = 50f;

    public Rigidbody? rb;

    public float timePassed;

    private bool _missingGameReported;

    protected override void OnEnable()
    {
        rb ??= GetComponent<Rigidbody>() ?? GetComponentInParent<Rigidbody>();
        // Switching the car off stops its routines; the stream starts again when it comes back.
        StartRoutine(SendState());
    }

    public void AddToSetPosition(Vector3 value) => toSetPosition.Enqueue(value);

    public void AddToSetRotation(Vector3 value) => toSetRotation.Enqueue(value);

    public void AddToSetVelocity(Vector3 value) => toSetVelocity.Enqueue(value);

    private IEnumerator SendState()
    {
        while (true)
        {
            SendOnce();
            yield return Wait.Seconds(serverSendUpdateInMils / 1000f);
        }
    }

    /// <summary>One pass of the local state stream; only the car whose id is the user id sends.</summary>
    internal void SendOnce()
    {
        var userId = NetworkManager.userId;
        int myId = Volatile.Read(ref id);
        if (userId != myId) return;
        var client = NetworkManager.client;
        if (client == null) return;
        if (NetworkManager.gameId is not int gameId)
        {
            // A GameInfo without a game id: nothing to address the state to.
            if (!_missingGameReported) Tarvik.NodraClient.NodraClient.Report("No game id from the server; car state is not sent");
            _missingGameReported = true;
            return;
        }
        var velocity = rb != null ? rb.Velocity : Vector3.Zero;
        client.udp.Send(new NodraPacketVector3(PacketTag.PlayerVelocity, myId, gameId, velocity.X, velocity.Y, velocity.Z));
        var position = Transform.Position;
        client.udp.Send(new NodraPacketVector3(PacketTag.PlayerMove, myId, gameId, position.X, position.Y, position.Z));
        var euler = Transform.EulerAngles;
        client.udp.Send(new NodraPacketVector3(PacketTag.PlayerRotation, myId, gameId, euler.X, euler.Y, euler.Z));
    }

    protected override void Update()
    {
        timePassed += Time.DeltaTime;
        if (toSetPosition.TryDequeue(out var position))
        {
            // Positions snap the car at most about twice a second; in between it coasts on the received velocity.
            if (timePassed * 100f > serverSendUpdateInMils)
            {
                if (rb != null) rb.Position = position;
                else Transform.Position = position;
                timePassed = 0f;
            }
        }
        if (toSetRotation.TryDequeue(out var euler))
        {
            var rotation = Transform.FromEuler(euler);
            if (rb != null) rb.Rotation = rotation;
            else Transform.Rotation = rotation;
        }
        if (toSetVelocity.TryDequeue(out var velocity) && rb != null) rb.Velocity = velocity;
    }
}
