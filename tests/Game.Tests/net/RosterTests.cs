/*
 * Feeds spawn lists and position states into the client's packet handlers and checks which remote
 * cars exist, when they are visible and where our own car is put. The constructor builds an
 * offline client and a scene, then hands in the GameInfo packet that makes us player 1. After that
 * a test sends packets through Tcp and Udp and calls Step, which moves the state clock and the
 * engine together; the handlers' effects are checked only after such steps.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Net;
using Tarvik.NodraPackets;

namespace CityDrive.Tests.Net;

/// <summary>
/// Which remote cars exist and when they show, driven by the server's spawn lists and states alone (no server: the
/// packets go straight into the client's handlers, the clock of the states is the test's).
/// </summary>
public sealed class RosterTests
{
    private readonly HeadlessHost _host;
    private readonly NetScene _scene;
    /// <summary>
    /// Seconds on the clock that NetPlayer reads. Only Step moves it, so a car's states grow old
    /// exactly as fast as the engine runs.
    /// </summary>
    private double _now = 1000;

    public RosterTests()
    {
        Settings.Set("server", "127.0.0.1");
        Settings.Set("port", "9"); // nothing listens: the client stays offline
        Log.ToConsole = false;
        // The lambda captures the field and not its value, so later changes to _now are seen
        // without setting the clock again.
        NetPlayer.clock = () => _now;
        _host = new HeadlessHost();
        _scene = NetScene.Build(templates: 2);
        Step(0.1f);
        // This comes after the first frames, once the scene has started. Without it the client
        // would not know that id 1 is its own, and the spawn lists could not leave us out.
        Tcp(new NodraPacket(PacketTag.GameInfo, 1, 5));
    }

    private static void Tcp(NodraPacket p) => NetworkManager.client!.tcp.HandleRecievedData(p);

    private static void Udp(PacketTag tag, int id, Vector3 v) =>
        NetworkManager.client!.udp.HandleRecievedData(new NodraPacketVector3(tag, id, 5, v.X, v.Y, v.Z));

    /// <summary>
    /// Runs whole 50 ms frames, rounding the time up: Step(0.1f) is two frames. The clock moves
    /// before the frame, so the frame already sees the new time.
    /// </summary>
    private void Step(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.05f)
        {
            _now += 0.05;
            _host.Step(0.05f);
        }
    }

    /// <summary>
    /// Sorted, because the expected arrays are in id order while the manager's list may not be.
    /// </summary>
    private int[] RemoteIds() =>
        _scene.Manager.players.Where(p => !p.IsDestroyed && p != _scene.LocalCar).Select(p => p.id).OrderBy(i => i).ToArray();

    /// <summary>
    /// A script of what happens: "S1,2" a spawn list naming players 1 and 2 (we are 1), "G" a trip to the garage and
    /// back (every remote car goes with the scene), "W" a few seconds pass.
    /// </summary>
    public static TheoryData<string, string, int[]> Scripts => new()
    {
        { "join", "S1,2", [2] },
        { "two join at once", "S1,2,3", [2, 3] },
        { "a repeated list adds nobody", "S1,2;S1,2;S1,2", [2] },
        { "leave", "S1,2,3;S1,3", [3] },
        { "everyone else leaves", "S1,2,3;S1", [] },
        { "leave and rejoin with a new id", "S1,2;S1;S1,4", [4] },
        { "a leave before the spawn pass drops the pending row", "s1,2;S1", [] },
        { "garage round trip", "S1,2,3;G", [2, 3] },
        { "garage, then a leave", "S1,2,3;G;S1,2", [2] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_remote_cars_are_the_roster_minus_ourselves(string _, string script, int[] expected)
    {
        foreach (var step in script.Split(';'))
        {
            if (step == "G")
            {
                // ToList takes a copy first, so destroying cars cannot disturb the list being
                // walked. No new spawn list follows: the cars must come back from the roster the
                // client has kept.
                foreach (var p in _scene.Manager.players.Where(p => p != _scene.LocalCar).ToList()) SceneObject.Destroy(p.SceneObject);
                Step(0.1f);
            }
            else
            {
                // The player id is in the second column of a row: "S1,3" becomes the rows {0, 1}
                // and {0, 3}.
                var rows = step[1..].Split(',').Select(id => new[] { 0, int.Parse(id) }).ToArray();
                Tcp(new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, null, null, rows));
            }
            // A lower-case "s" is not followed by a spawn pass.
            if (step[0] != 's') Step(2.2f);
        }
        // Gives a script that ends in a lower-case step its spawn pass too, and shows that a
        // settled roster does not change with more time.
        Step(2.2f);
        Assert.Equal(expected, RemoteIds());
        Assert.Equal(expected.Length, _scene.Manager.remoteCars);
        // Inactive cars must be counted, because these cars never got a position and so stay
        // hidden. A duplicate left over from a repeated list would show up here.
        Assert.Equal(expected.Length, SceneObject.FindObjectsOfType<NetPlayer>(includeInactive: true).Count(p => p != _scene.LocalCar));
    }

    [Fact]
    public void A_remote_car_shows_only_once_placed_and_hides_when_its_states_stop()
    {
        Tcp(new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, null, null, [[0, 1], [1, 2]]));
        // Long enough for the spawn pass to create the car, which then waits, inactive, for its
        // first position.
        Step(1.2f);
        var remote = _scene.Manager.FindPlayer(2)!;
        Assert.False(remote.SceneObject.ActiveInHierarchy);
        Assert.True(remote.rb == null || !remote.SceneObject.ActiveInHierarchy);

        var at = new Vector3(40f, 0.5f, 12f);
        Udp(PacketTag.PlayerMove, 2, at);
        Step(0.1f);
        Assert.True(remote.SceneObject.ActiveInHierarchy);
        Assert.Equal(at, remote.Transform.Position);

        // Silence hides the car but does not remove it: it is still in the roster, so remoteCars
        // stays 1.
        Step(10.5f);
        Assert.False(remote.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, _scene.Manager.remoteCars);

        // The car reappears exactly at the new position after two frames. A glide from the old
        // place, about 46 m away, would fail the equality below.
        var later = new Vector3(-5f, 0.5f, 3f);
        Udp(PacketTag.PlayerMove, 2, later);
        Step(0.1f);
        Assert.True(remote.SceneObject.ActiveInHierarchy);
        Assert.Equal(later, remote.Transform.Position);
    }

    [Fact]
    public void States_for_our_own_id_never_move_our_car()
    {
        _scene.LocalCar.Transform.Position = new Vector3(1, 0, 1);
        for (int i = 0; i < 5; i++)
        {
            Udp(PacketTag.PlayerMove, 1, new Vector3(99, 0, 99));
            Step(0.05f);
        }
        Assert.Equal(new Vector3(1, 0, 1), _scene.LocalCar.Transform.Position);
        // An empty queue shows that the states were dropped on arrival, not merely left waiting to
        // be applied.
        Assert.True(_scene.LocalCar.toSetPosition.IsEmpty);
    }

    [Theory]
    [InlineData("waiting at the start takes its id's slot", 0f, -1, 1)]
    [InlineData("a car in that slot sends it to the next", 0f, 1, 2)]
    [InlineData("a car that drove off stays where it is", 30f, -1, -1)]
    public void Our_car_moves_to_the_start_slot_of_its_user_id(string _, float drivenOff, int blocked, int expected)
    {
        // Slots lie 6.5 m apart along Z, and we are player 1, so our slot is at z = 6.5. With that
        // one taken the car goes to slot 2 at z = 13.
        for (int k = 0; k < 8; k++) _scene.Manager.startSlots.Add((new Vector3(0, 0.5f, k * 6.5f), 0f));
        var start = new Vector3(0, 0.5f, drivenOff);
        _scene.LocalCar.Transform.Position = start;
        if (blocked >= 0)
        {
            var other = new SceneObject("Parked");
            // The parked car stands a little off the slot's centre, so the slot must be judged by
            // the space around it and not by an exact position. Gravity is off to keep it from
            // falling while the frames run.
            other.Transform.Position = _scene.Manager.startSlots[blocked].Position + new Vector3(0.3f, 0, 1f);
            other.AddComponent<Rigidbody>(r => r.UseGravity = false);
        }
        Step(0.2f);
        var expectedAt = expected >= 0 ? _scene.Manager.startSlots[expected].Position : start;
        Assert.Equal(expectedAt, _scene.LocalCar.Transform.Position);
    }
}
