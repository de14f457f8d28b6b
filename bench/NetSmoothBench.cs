using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Net;
using Tarvik.NodraPackets;

namespace CityDrive.Bench;

/// <summary>
/// How far a remote car is drawn from where its owner really was. An owner drives a loop of straights and 15 m
/// turns at 60 km/h; at its frame rate it sends velocity, position and rotation every 50 ms, each datagram through
/// the link simulator; the receiver, at the same frame rate, stamps arrivals, feeds its remote-state buffer and
/// draws the car every frame. Simulated clock, so a run repeats exactly and takes no wall time.
/// Error: the drawn position against the owner's at the moment it stands for (now minus the buffer's delay minus the
/// link's mean delay). Lag: against the owner's position at the same wall-clock moment, for scale. Jump: how much the
/// error changes from one frame to the next (what a viewer sees as a hop).
/// </summary>
internal static class NetSmoothBench
{
    private const float Speed = 60f / 3.6f;
    private const float TurnRadius = 15f;
    private const float Straight = 40f;
    private const double SendInterval = 0.05;

    private readonly record struct Case(string Name, int LatencyMs, int JitterMs, double LossPct, int Fps);

    private readonly record struct Result(Case Case, double P50, double P95, double Max, double MaxJump, double LagP95, double DelayMs, double ExtrapolatedPct, double YawP95);

    public static void Run(bool quick)
    {
        double seconds = quick ? 15 : 120;
        var cases = new List<Case>();
        foreach (int fps in new[] { 60, 10 })
        {
            cases.Add(new Case("loopback", 0, 0, 0, fps));
            cases.Add(new Case("100+-20 ms, 2 % loss", 100, 20, 2, fps));
        }
        cases.Add(new Case("100+-20 ms, 10 % loss", 100, 20, 10, 60));
        cases.Add(new Case("30+-10 ms, 0 % loss", 30, 10, 0, 30));

        var results = cases.Select(c => Measure(c, seconds, seed: 17)).ToList();
        Console.WriteLine($"remote-car error, owner at 60 km/h through {TurnRadius:0} m turns, {seconds:0} s per row (simulated clock)");
        Console.WriteLine();
        Console.WriteLine($"{"link",-24} {"fps",4} {"p50 m",7} {"p95 m",7} {"max m",7} {"jump m",7} {"yaw95 deg",9} {"lag95 m",8} {"delay ms",9} {"ran on %",8}");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Case.Name,-24} {r.Case.Fps,4} {r.P50,7:0.000} {r.P95,7:0.000} {r.Max,7:0.000} {r.MaxJump,7:0.000} {r.YawP95,9:0.00} {r.LagP95,8:0.00} {r.DelayMs,9:0.0} {r.ExtrapolatedPct,8:0.0}"));
        Console.WriteLine();
        Console.WriteLine("goals: p95 < 0.3 m loopback, < 1.0 m at 100+-20 ms and 2 % loss, no jump > 0.5 m, at 10 and 60 fps");
        Console.WriteLine("lag95 is the distance to where the owner is at the same wall-clock moment: delay plus link time at 16.7 m/s");

        // The same through real UDP sockets on the loopback, in real time: the owner's frames and the receiver's frames
        // on their own threads, arrivals stamped on the receive thread, the link simulator's own delivery thread.
        double realSeconds = quick ? 4 : 20;
        var real = new List<Result>();
        foreach (var c in new[] { new Case("real loopback", 0, 0, 0, 60), new Case("real 100+-20 ms, 2 %", 100, 20, 2, 60), new Case("real 100+-20 ms, 2 %", 100, 20, 2, 10) })
            real.Add(MeasureReal(c, realSeconds));
        Console.WriteLine();
        Console.WriteLine($"through UDP sockets on the loopback, {realSeconds:0} s per row (wall clock)");
        foreach (var r in real)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Case.Name,-24} {r.Case.Fps,4} {r.P50,7:0.000} {r.P95,7:0.000} {r.Max,7:0.000} {r.MaxJump,7:0.000} {r.YawP95,9:0.00} {r.LagP95,8:0.00} {r.DelayMs,9:0.0} {r.ExtrapolatedPct,8:0.0}"));
        results.AddRange(real);

        var goalRows = results.Where(r => r.Case.LossPct <= 2).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"loopbackP95M\":{results.Where(r => r.Case.LatencyMs == 0).Max(r => r.P95):0.000},\"impairedP95M\":{results.Where(r => r.Case.LatencyMs == 100 && r.Case.LossPct == 2).Max(r => r.P95):0.000},\"maxJumpM\":{goalRows.Max(r => r.MaxJump):0.000}}}"));
    }

    private static Result Measure(Case c, double seconds, int seed)
    {
        using var link = new LinkSimulator(c.LatencyMs, c.JitterMs, c.LossPct, seed);
        var rng = new Random(seed);
        var buffer = new RemoteStateBuffer();
        var inFlight = new List<(double Arrive, int Kind, Vector3 Value)>();
        double frame = 1.0 / c.Fps;
        double lastArrive = 0;

        // Owner: frames at its own rate, a send pass whenever 50 ms have passed (as its routine does).
        double nextSend = 0;
        double receiverPhase = rng.NextDouble() * frame;
        var tally = new Tally();
        double ownerClock = 0, receiverClock = receiverPhase;
        while (receiverClock < seconds)
        {
            // Owner frames up to the receiver's frame.
            while (ownerClock <= receiverClock)
            {
                if (ownerClock + 1e-9 >= nextSend)
                {
                    nextSend = ownerClock + SendInterval;
                    var (p, yaw) = Pose(ownerClock);
                    var v = Velocity(ownerClock);
                    Send(0, v);
                    Send(1, p);
                    Send(2, Transform.ToEuler(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)));
                }
                ownerClock += frame;
            }

            // Receiver: everything that arrived by now, stamped when it arrived, then one drawn frame.
            inFlight.Sort((a, b) => a.Arrive.CompareTo(b.Arrive));
            int taken = 0;
            foreach (var d in inFlight)
            {
                if (d.Arrive > receiverClock) break;
                taken++;
                switch (d.Kind)
                {
                    case 0: buffer.AddVelocity(d.Arrive, d.Value); break;
                    case 1: buffer.AddPosition(d.Arrive, d.Value); break;
                    default: buffer.AddRotation(d.Arrive, d.Value); break;
                }
            }
            inFlight.RemoveRange(0, taken);
            if (buffer.TrySample(receiverClock, out var drawn, out var rotation, out _) && receiverClock > 2.0)
            {
                tally.Add(buffer, drawn, rotation, receiverClock, c.LatencyMs);
            }
            receiverClock += frame;
        }

        return tally.Result(c);

        void Send(int kind, Vector3 value)
        {
            if (!link.Draw(out double delayMs)) return;
            // One path: nothing overtakes what was sent before it.
            double arrive = Math.Max(ownerClock + delayMs / 1000.0, lastArrive);
            lastArrive = arrive;
            inFlight.Add((arrive, kind, value));
        }
    }

    private static Result MeasureReal(Case c, double seconds)
    {
        using var receiver = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        using var sender = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        sender.Connect((System.Net.IPEndPoint)receiver.Client.LocalEndPoint!);
        using var outgoing = new LinkSimulator(c.LatencyMs, c.JitterMs, c.LossPct, 5);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double Now() => clock.Elapsed.TotalSeconds;
        var arrivals = new System.Collections.Concurrent.ConcurrentQueue<(double At, NodraPacketVector3 Packet)>();
        bool running = true;
        var receive = new Thread(() =>
        {
            var from = new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0);
            while (Volatile.Read(ref running))
            {
                try
                {
                    var data = receiver.Receive(ref from);
                    if (NodraPacket.Deserialize(data) is NodraPacketVector3 v) arrivals.Enqueue((Now(), v));
                }
                catch (System.Net.Sockets.SocketException) { return; }
                catch (ObjectDisposedException) { return; }
                catch (NodraPacketFormatException) { } // not ours
            }
        }) { IsBackground = true };
        receive.Start();
        var owner = new Thread(() =>
        {
            double frame = 1.0 / c.Fps, next = 0, nextSend = 0;
            while (Volatile.Read(ref running))
            {
                double t = Now();
                if (t + 1e-9 >= nextSend)
                {
                    nextSend = t + SendInterval;
                    var (p, yaw) = Pose(t);
                    var v = Velocity(t);
                    var e = Transform.ToEuler(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
                    foreach (var packet in new[]
                    {
                        new NodraPacketVector3(PacketTag.PlayerVelocity, 1, 1, v.X, v.Y, v.Z),
                        new NodraPacketVector3(PacketTag.PlayerMove, 1, 1, p.X, p.Y, p.Z),
                        new NodraPacketVector3(PacketTag.PlayerRotation, 1, 1, e.X, e.Y, e.Z),
                    })
                        outgoing.Submit(NodraPacket.Serialize(packet), d => sender.Send(d, d.Length));
                }
                next += frame;
                double wait = next - Now();
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }) { IsBackground = true };
        owner.Start();

        var buffer = new RemoteStateBuffer();
        var tally = new Tally();
        double frameTime = 1.0 / c.Fps, nextFrame = 0;
        while (Now() < seconds)
        {
            while (arrivals.TryDequeue(out var a))
            {
                var value = new Vector3(a.Packet.X, a.Packet.Y, a.Packet.Z);
                switch (a.Packet.Tag)
                {
                    case PacketTag.PlayerVelocity: buffer.AddVelocity(a.At, value); break;
                    case PacketTag.PlayerMove: buffer.AddPosition(a.At, value); break;
                    default: buffer.AddRotation(a.At, value); break;
                }
            }
            double now = Now();
            if (buffer.TrySample(now, out var drawn, out var rotation, out _) && now > 1.5)
            {
                tally.Add(buffer, drawn, rotation, now, c.LatencyMs);
            }
            nextFrame += frameTime;
            double wait = nextFrame - Now();
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        Volatile.Write(ref running, false);
        owner.Join();
        receiver.Dispose();
        receive.Join();
        return tally.Result(c);
    }

    /// <summary>One run's drawn-versus-true figures, frame by frame.</summary>
    private sealed class Tally
    {
        private readonly List<double> _errors = new(), _lags = new(), _yaws = new();
        private double _maxJump, _delaySum;
        private int _frames, _ranOn;
        private Vector3? _lastErr;

        /// <summary>A frame drawn at <paramref name="now"/>: compared with where the owner was at the moment it shows.</summary>
        public void Add(RemoteStateBuffer buffer, Vector3 drawn, Quaternion rotation, double now, int latencyMs)
        {
            double shown = now - buffer.Delay - latencyMs / 1000.0;
            var (truth, truthYaw) = Pose(shown);
            var err = drawn - truth;
            _errors.Add(err.Length());
            _lags.Add(Vector3.Distance(drawn, Pose(now).Position));
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            _yaws.Add(Math.Abs(WrapDeg((MathF.Atan2(forward.X, forward.Z) - truthYaw) * 180 / Math.PI)));
            if (_lastErr is Vector3 prev) _maxJump = Math.Max(_maxJump, Vector3.Distance(prev, err));
            _lastErr = err;
            _delaySum += buffer.Delay;
            _frames++;
            if (buffer.Extrapolating) _ranOn++;
        }

        public Result Result(Case c)
        {
            _errors.Sort();
            _lags.Sort();
            _yaws.Sort();
            return new Result(c, Percentile(_errors, 0.5), Percentile(_errors, 0.95), _errors[^1], _maxJump, Percentile(_lags, 0.95),
                _delaySum / _frames * 1000, _ranOn * 100.0 / _frames, Percentile(_yaws, 0.95));
        }
    }

    private static double WrapDeg(double d)
    {
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return d;
    }

    private static double Percentile(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    /// <summary>A loop of four straights joined by quarter turns, run at constant speed: position and heading.</summary>
    private static (Vector3 Position, float Yaw) Pose(double t)
    {
        float arc = MathF.PI * 0.5f * TurnRadius;
        float lap = 4 * (Straight + arc);
        float s = (float)(t * Speed % lap);
        if (s < 0) s += lap;
        var p = new Vector3(0, 0.5f, 0);
        float yaw = 0; // heading +Z, turning right (towards +X) at every corner
        for (int leg = 0; leg < 4; leg++)
        {
            var d = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
            var right = new Vector3(d.Z, 0, -d.X);
            if (s <= Straight) return (p + d * s, yaw);
            p += d * Straight;
            s -= Straight;
            var centre = p + right * TurnRadius;
            if (s <= arc)
            {
                float a = s / TurnRadius;
                var pos = centre - right * (TurnRadius * MathF.Cos(a)) + d * (TurnRadius * MathF.Sin(a));
                return (pos, yaw + a);
            }
            p = centre + d * TurnRadius;
            s -= arc;
            yaw += MathF.PI * 0.5f;
        }
        return (p, yaw);
    }

    private static Vector3 Velocity(double t)
    {
        var (_, yaw) = Pose(t);
        return new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * Speed;
    }
}
