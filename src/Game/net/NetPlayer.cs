using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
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

    /// <summary>Received states, stamped with their arrival time on the receiving thread.</summary>
    public ConcurrentQueue<Stamped> toSetPosition = new();
    public ConcurrentQueue<Stamped> toSetRotation = new();
    public ConcurrentQueue<Stamped> toSetVelocity = new();

    /// <summary>The clock of the arrival stamps and of drawing, seconds; tests and benches may replace it.</summary>
    public static Func<double> clock = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>The states of this car (when remote) and the pose to draw it at.</summary>
    public readonly RemoteStateBuffer buffer = new();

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

    public void AddToSetPosition(Vector3 value) => toSetPosition.Enqueue(new Stamped(clock(), value));

    public void AddToSetRotation(Vector3 value) => toSetRotation.Enqueue(new Stamped(clock(), value));

    public void AddToSetVelocity(Vector3 value) => toSetVelocity.Enqueue(new Stamped(clock(), value));

    /// <summary>True for the car this game drives.</summary>
    public bool IsLocal => NetworkManager.userId is int me && Volatile.Read(ref id) == me;

    /// <summary>Seconds since a state for this car last arrived (infinite before the first).</summary>
    public double StateAge(double now) => double.IsNaN(buffer.LastArrival) ? double.PositiveInfinity : now - buffer.LastArrival;

    private IEnumerator SendState()
    {
        while (true)
        {
            SendOnce();
            // On frame time, not game time: the stream keeps the seat while the game is paused.
            yield return Wait.RealSeconds(serverSendUpdateInMils / 1000f);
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
        Drain();
        if (!IsLocal) ApplyPose();
    }

    /// <summary>
    /// Moves every queued state into the buffer, whatever the frame rate, in arrival order. The local car's own
    /// states (a server must not echo them) are dropped: applying them would pull the car back in time.
    /// </summary>
    public void Drain()
    {
        if (toSetPosition.IsEmpty && toSetRotation.IsEmpty && toSetVelocity.IsEmpty) return;
        _arrivals.Clear();
        while (toSetVelocity.TryDequeue(out var v)) _arrivals.Add((v, 0));
        while (toSetPosition.TryDequeue(out var p)) _arrivals.Add((p, 1));
        while (toSetRotation.TryDequeue(out var r)) _arrivals.Add((r, 2));
        if (IsLocal) return;
        // Equal stamps keep the order the owner sends in: velocity, position, rotation.
        _arrivals.Sort((a, b) => a.Item.Time != b.Item.Time ? a.Item.Time.CompareTo(b.Item.Time) : a.Kind.CompareTo(b.Kind));
        foreach (var (item, kind) in _arrivals)
        {
            switch (kind)
            {
                case 0: buffer.AddVelocity(item.Time, item.Value); break;
                case 1: buffer.AddPosition(item.Time, item.Value); break;
                default: buffer.AddRotation(item.Time, item.Value); break;
            }
        }
    }

    private readonly List<(Stamped Item, int Kind)> _arrivals = new();

    /// <summary>Puts the car where the buffer says it is now; its body follows kinematically, so nothing here
    /// pushes it and it pushes what it meets.</summary>
    public bool ApplyPose()
    {
        if (!buffer.TrySample(clock(), out var position, out var rotation, out var velocity)) return false;
        timePassed = 0f;
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.Position = position;
            rb.Rotation = rotation;
            rb.Velocity = velocity;
        }
        else
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
        return true;
    }
}

/// <summary>A received vector and when it arrived (seconds of <see cref="NetPlayer.clock"/>).</summary>
public readonly record struct Stamped(double Time, Vector3 Value);
