using System.Collections;
using CityDrive.Engine;
using CityDrive.Vehicle;
using Tarvik.NodraPackets;

namespace CityDrive.Net;

/// <summary>
/// Starts the network client, joins a game on request, spawns the cars of the other players from the
/// server's spawn lists, and says goodbye when the game quits. The first manager lives across scenes.
/// </summary>
public sealed class NetworkManager : Behaviour
{
    public static NetworkManager? instance;

    public static Tarvik.NodraClient.NodraClient? client;

    /// <summary>Join a game as soon as the connection is up (the command line's --join).</summary>
    public bool joinOnStart;

    private static readonly object UserIdGate = new();
    private static readonly object GameIdGate = new();
    private static int? _userId;
    private static int? _gameId;

    /// <summary>This game's user id from GameInfo; absent before.</summary>
    public static int? userId
    {
        get { lock (UserIdGate) return _userId; }
        set { lock (UserIdGate) _userId = value; }
    }

    /// <summary>The game id from GameInfo; absent before.</summary>
    public static int? gameId
    {
        get { lock (GameIdGate) return _gameId; }
        set { lock (GameIdGate) _gameId = value; }
    }

    /// <summary>The local player's car.</summary>
    public NetPlayer? selectedCar;

    /// <summary>Every networked car known (guarded by itself; the socket threads read and append).</summary>
    public List<NetPlayer> players = new();

    /// <summary>Car templates a spawn row's index chooses from.</summary>
    public List<Template> spawnables = new();

    /// <summary>Spawn rows [template index, player id] waiting for the frame thread (guarded by itself).</summary>
    public List<int[]> objectsForSpawning = new();

    /// <summary>Remote cars that exist now (shown or hidden for want of states).</summary>
    public int remoteCars
    {
        get
        {
            int n = 0;
            lock (players)
                foreach (var p in players)
                    if (!p.IsDestroyed && p != selectedCar && !p.IsLocal) n++;
            return n;
        }
    }

    /// <summary>Where players start, slot 0 first (content): the user id picks one, or the next free one.</summary>
    public List<(System.Numerics.Vector3 Position, float Yaw)> startSlots = new();

    /// <summary>True once the local car went to its user id's start slot (or had driven off before the id came).</summary>
    private bool _slotTaken;

    /// <summary>A remote car with no state for this long is hidden until states come again.</summary>
    public float hideAfterSeconds = 10f;

    /// <summary>The newest full roster from the server, waiting for the frame thread (guarded by itself).</summary>
    private readonly List<int[][]> _rosters = new();

    /// <summary>The roster last applied: the rows of every player in our game, us included.</summary>
    private int[][] _roster = [];

    private float _nextCarSearch;

    /// <summary>How long --join waits for the TCP connection.</summary>
    public float joinWaitSeconds = 10f;

    protected override void Start()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            // One manager per run: a city loaded again keeps the first one and its connection.
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossScenes(SceneObject);
        objectsForSpawning = new List<int[]>();
        StartRoutine(SpawnRoutine());
        Tarvik.NodraClient.NodraClient.Report("Client Starting...");
        RunReport.AddSection("net", ReportSection);
        StartClient();
        if (joinOnStart) StartRoutine(JoinWhenConnected());
    }

    protected override void Update()
    {
        if (instance != this) return;
        ApplyRoster();
        ForgetDestroyed();
        ShowOrHideRemoteCars();
        FollowDrivenCar();
        TakeStartSlot();
        WarnIfUdpUnanswered();
    }

    private bool _udpWarned;

    /// <summary>How long the UDP greeting may go unanswered before the player is told.</summary>
    public float udpAnswerSeconds = 5f;

    /// <summary>Connected over TCP but the UDP greeting went unanswered: the player is only half in the game. Said once.</summary>
    private void WarnIfUdpUnanswered()
    {
        var c = client;
        if (_udpWarned || c == null || !c.tcp.IsConnected || !c.udp.GreetingOverdue((long)(udpAnswerSeconds * 1000))) return;
        _udpWarned = true;
        Tarvik.NodraClient.NodraClient.Report("No UDP answer from the server within 5 s: other cars may not move and yours may not be seen (a firewall or NAT on the way?)");
    }

    /// <summary>
    /// Once the user id is known, a car still waiting where the game put it moves to its own start slot, so players
    /// of one game never start inside each other. A car that has driven off stays where it is.
    /// </summary>
    private void TakeStartSlot()
    {
        if (_slotTaken || startSlots.Count == 0 || userId is not int id) return;
        var car = selectedCar;
        if (car == null || car.IsDestroyed || Volatile.Read(ref car.id) != id) return;
        _slotTaken = true;
        var root = car.SceneObject.Transform.Root.SceneObject;
        var body = root.GetComponent<Rigidbody>();
        var here = root.Transform.Position;
        var first = startSlots[0].Position;
        if (new System.Numerics.Vector2(here.X - first.X, here.Z - first.Z).Length() > 2f || (body != null && body.Velocity.Length() > 1f)) return;
        int slot = FreeSlot(StartSlotFor(id, startSlots.Count), root);
        var (position, yaw) = startSlots[slot];
        var rotation = Transform.FromEuler(0, yaw, 0);
        if (body != null)
        {
            body.Position = position;
            body.Rotation = rotation;
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        else
        {
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        Log.Info($"start slot {slot} for user {id}");
    }

    /// <summary>The slot a user id starts in: ids run on from 1, so neighbours get neighbouring slots.</summary>
    public static int StartSlotFor(int userId, int slots) => ((userId % slots) + slots) % slots;

    /// <summary>The wanted slot, or the next one along that no car stands in.</summary>
    private int FreeSlot(int wanted, SceneObject self)
    {
        var bodies = SceneObject.FindObjectsOfType<Rigidbody>();
        for (int k = 0; k < startSlots.Count; k++)
        {
            int slot = (wanted + k) % startSlots.Count;
            var (position, yaw) = startSlots[slot];
            var rotation = Transform.FromEuler(0, yaw, 0);
            var along = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, rotation);
            var across = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, rotation);
            bool taken = false;
            foreach (var b in bodies)
            {
                if (b.SceneObject.Transform.Root.SceneObject == self) continue;
                var rel = b.Position - position;
                if (MathF.Abs(System.Numerics.Vector3.Dot(rel, along)) < 3.5f && MathF.Abs(System.Numerics.Vector3.Dot(rel, across)) < 1.6f && MathF.Abs(rel.Y) < 2f)
                {
                    taken = true;
                    break;
                }
            }
            if (!taken) return slot;
        }
        return wanted;
    }

    /// <summary>Content may leave the local car unnamed, and the car chooser swaps the driven car: the active car that
    /// the player drives is the local one, and it takes over the user id.</summary>
    private void FollowDrivenCar()
    {
        if (selectedCar != null && !selectedCar.IsDestroyed && selectedCar.SceneObject.ActiveInHierarchy) return;
        if (Time.TimeSinceStart < _nextCarSearch) return;
        _nextCarSearch = Time.TimeSinceStart + 0.5f;
        var car = FindDrivenCar();
        if (car == null) return;
        var previous = selectedCar;
        var next = car.GetComponent<NetPlayer>() ?? car.AddComponent<NetPlayer>();
        selectedCar = next;
        _slotTaken = false;
        if (userId is not int id) return;
        if (previous != null)
        {
            lock (players) players.Remove(previous);
            Volatile.Write(ref previous.id, -100);
        }
        Volatile.Write(ref next.id, id);
        if (!HasPlayer(id)) AddPlayer(next);
    }

    /// <summary>The active car under local control: the city's package car, or one of our own driving models that is
    /// switched on (remote copies have theirs switched off).</summary>
    private static SceneObject? FindDrivenCar()
    {
        foreach (var adapter in SceneObject.FindObjectsOfType<PhysicsCarAdapter>())
            if (adapter.IsActiveAndEnabled) return adapter.SceneObject;
        foreach (var controller in SceneObject.FindObjectsOfType<CarController>())
            if (controller.IsActiveAndEnabled) return controller.SceneObject;
        return null;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void StartClient()
    {
        _ = new Tarvik.NodraClient.NodraClient();
        client = Tarvik.NodraClient.NodraClient.instance;
        client!.ConnectToServer();
    }

    /// <summary>
    /// Drops the connection and the game it was in (remote cars go, ids are forgotten) and connects again with the
    /// settings as they are now: the player typed another server address.
    /// </summary>
    public static void Reconnect()
    {
        var old = client;
        if (old != null)
        {
            if (old.tcp.IsConnected && userId != null) old.tcp.Send(NodraPacket.DisconnectPacket());
            old.Close();
        }
        userId = null;
        gameId = null;
        instance?.ForgetGame();
        Tarvik.NodraClient.NodraClient.Report("Connecting to " + Settings.GetString("server", "127.0.0.1"));
        StartClient();
    }

    private void ForgetGame()
    {
        NetPlayer[] all;
        lock (players)
        {
            all = players.ToArray();
            players.Clear();
        }
        lock (objectsForSpawning) objectsForSpawning.Clear();
        lock (_rosters) _rosters.Clear();
        _roster = [];
        _udpWarned = false;
        foreach (var p in all)
        {
            if (p == selectedCar || p.IsDestroyed) continue;
            SceneObject.Destroy(p.SceneObject.Transform.Root.SceneObject);
        }
        if (selectedCar != null) Volatile.Write(ref selectedCar.id, -100);
    }

    /// <summary>Asks the server for a seat in a game; it answers with GameInfo, then spawn lists.</summary>
    public static void JoinGame()
    {
        // From here on the player wants to see what the network does.
        NetworkConsole.shownOnHud = true;
        Tarvik.NodraClient.NodraClient.Report("Sending server request to join");
        var c = client;
        if (c == null) Log.Info("no network client; join request not sent");
        else c.tcp.Send(new NodraPacket(PacketTag.FindGame));
        // The offline banner names multiplayer only after a join found no server.
        Services.CheckNetwork.JoinAsked = true;
    }

    /// <summary>The panel's Join: asks for a seat as soon as the (maybe new) connection is up.</summary>
    public void RequestJoin() => StartRoutine(JoinWhenConnected());

    private IEnumerator JoinWhenConnected()
    {
        float waited = 0f;
        NetworkConsole.shownOnHud = true;
        while (client != null && !client.tcp.IsConnected && !client.tcp.Ended && waited < joinWaitSeconds)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        JoinGame();
    }

    private IEnumerator SpawnRoutine()
    {
        while (true)
        {
            int[][] rows;
            lock (objectsForSpawning)
            {
                rows = objectsForSpawning.ToArray();
                objectsForSpawning.Clear();
            }
            foreach (var row in rows)
            {
                // A spawn list may repeat while its rows still wait here; a car already spawned is not spawned twice,
                // and the player's own row never becomes a remote copy of the local car.
                if (HasPlayer(row[1]) || row[1] == userId) continue;
                SpawnPlayer(row[0], row[1]);
            }
            yield return Wait.Seconds(1f);
        }
    }

    public void SpawnPlayer(int index, int netId)
    {
        if (index < 0 || index >= spawnables.Count)
        {
            Tarvik.NodraClient.NodraClient.Report("Spawn index out of bounds. Index: " + index);
            return;
        }
        var copy = spawnables[index].Instantiate(Transform.Position, System.Numerics.Quaternion.Identity);
        // Neither drawn nor solid until its first position says where its player is.
        copy.SetActive(false);
        var netPlayer = copy.GetComponentInChildren<NetPlayer>(true) ?? copy.AddComponent<NetPlayer>();
        netPlayer.id = netId;
        AddPlayer(netPlayer);
        StopLocalDriving(copy);
        ShowIfPlaced(netPlayer, NetPlayer.clock());
    }

    /// <summary>Called by the TCP thread with every full spawn list; the frame thread applies the newest.</summary>
    public void SetRoster(int[][] rows)
    {
        lock (_rosters) _rosters.Add(rows);
    }

    /// <summary>Players the newest roster no longer names have left: their cars go, and so do their pending rows.</summary>
    private void ApplyRoster()
    {
        int[][]? rows = null;
        lock (_rosters)
        {
            if (_rosters.Count == 0) return;
            rows = _rosters[^1];
            _rosters.Clear();
        }
        _roster = rows;
        var ids = new HashSet<int>();
        foreach (var row in rows) ids.Add(row[1]);
        var gone = new List<NetPlayer>();
        lock (players)
        {
            for (int i = players.Count - 1; i >= 0; i--)
            {
                var p = players[i];
                if (p == selectedCar || p.IsLocal || ids.Contains(Volatile.Read(ref p.id))) continue;
                gone.Add(p);
                players.RemoveAt(i);
            }
        }
        lock (objectsForSpawning) objectsForSpawning.RemoveAll(r => !ids.Contains(r[1]));
        foreach (var p in gone)
        {
            Log.Info($"player {p.id} left; their car is removed");
            if (!p.IsDestroyed) SceneObject.Destroy(p.SceneObject.Transform.Root.SceneObject);
        }
    }

    /// <summary>Entries whose car went with its scene leave the list; remote ones still in the roster are spawned again.</summary>
    private void ForgetDestroyed()
    {
        List<int>? respawn = null;
        lock (players)
        {
            for (int i = players.Count - 1; i >= 0; i--)
            {
                var p = players[i];
                if (!p.IsDestroyed) continue;
                players.RemoveAt(i);
                int pid = Volatile.Read(ref p.id);
                if (pid != -100 && pid != userId) (respawn ??= new()).Add(pid);
            }
        }
        if (respawn == null) return;
        foreach (var row in _roster)
            if (row.Length >= 2 && respawn.Contains(row[1])) AddSpawnRow(row);
    }

    private void ShowOrHideRemoteCars()
    {
        double now = NetPlayer.clock();
        // every frame: the copy taken under the lock goes into a list kept for it
        var list = _shownScratch;
        lock (players) list.AddRange(players);
        try
        {
            foreach (var p in list)
            {
                if (p.IsDestroyed || p == selectedCar || p.IsLocal) continue;
                ShowIfPlaced(p, now);
            }
        }
        finally { list.Clear(); }
    }

    private readonly List<NetPlayer> _shownScratch = new();

    /// <summary>A hidden car appears where its newest state puts it; a shown one with no state for a while is hidden.</summary>
    private void ShowIfPlaced(NetPlayer p, double now)
    {
        var car = p.SceneObject.Transform.Root.SceneObject;
        p.Drain();
        bool fresh = p.StateAge(now) < hideAfterSeconds;
        if (!car.ActiveSelf)
        {
            if (!fresh || !p.buffer.HasState) return;
            car.SetActive(true);
            p.ApplyPose();
        }
        else if (!fresh)
        {
            car.SetActive(false);
            p.buffer.Clear();
        }
    }

    /// <summary>A remote car is moved by the packets of its player, never by local input.</summary>
    private static void StopLocalDriving(SceneObject car)
    {
        var controller = car.GetComponentInChildren<CarController>(true);
        if (controller != null) controller.Enabled = false;
    }

    public bool HasPlayer(int id)
    {
        lock (players)
        {
            foreach (var p in players)
                if (!p.IsDestroyed && Volatile.Read(ref p.id) == id) return true;
        }
        return false;
    }

    /// <summary>The first networked car with this id, or null.</summary>
    public NetPlayer? FindPlayer(int id)
    {
        lock (players)
        {
            foreach (var p in players)
                if (!p.IsDestroyed && Volatile.Read(ref p.id) == id) return p;
        }
        return null;
    }

    public void AddPlayer(NetPlayer player)
    {
        lock (players) players.Add(player);
    }

    /// <summary>Networked cars that exist now, the local one included.</summary>
    public int PlayerCount
    {
        get
        {
            int n = 0;
            lock (players)
                foreach (var p in players)
                    if (!p.IsDestroyed) n++;
            return n;
        }
    }

    public void AddSpawnRow(int[] row)
    {
        lock (objectsForSpawning) objectsForSpawning.Add(row);
    }

    protected override void OnApplicationQuit()
    {
        if (instance != this) return;
        client?.tcp.Send(NodraPacket.DisconnectPacket());
    }

    private object ReportSection() => new Dictionary<string, object?>
    {
        ["userId"] = userId,
        ["gameId"] = gameId,
        ["players"] = PlayerCount,
        ["remoteCars"] = remoteCars,
    };
}
