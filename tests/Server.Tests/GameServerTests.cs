/*
 * Runs a real server for each test and talks to it through TestPeer clients over loopback TCP and
 * UDP. A player first exists through its TCP connection; a UDP endpoint is then bound to it by a
 * ConnectClient packet or by a state packet with the player's own ids, and state is relayed only
 * to the others in the same game. Answers arrive asynchronously, so tests wait for the next packet
 * of a given tag or poll with Eventually. That a packet doesn't come is checked with a short timed
 * wait.
 */
using System.Net;
using CityDrive.Server;
using Tarvik.NodraPackets;

namespace CityDrive.Tests;

public class GameServerTests
{
    /// <summary>
    /// Each row describes one player: column 0 is a template index below Options.Templates, and
    /// column 1 is the user id.
    /// </summary>
    private static int[][] Rows(NodraPacket spawn) => ((NodraPacketMatrix<int>)spawn).Values!.Select(r => r!).ToArray();

    [Fact]
    public void Joining_gives_game_info_before_any_spawn_list_that_names_the_player()
    {
        using var server = new ServerFixture();
        using var a = TestPeer.Open(server.Port);
        a.NextTcp(PacketTag.Welcome);
        a.NextUdp(PacketTag.Welcome);
        var infoA = a.Join();
        Assert.NotNull(infoA.NetId);
        Assert.NotNull(infoA.GameId);
        var spawnA = a.NextTcp(PacketTag.SpawnPlayers);
        // With one player in the game the list has a single row, and its id must match the one
        // GameInfo gave.
        Assert.Equal(infoA.NetId, Assert.Single(Rows(spawnA))[1]);

        using var b = server.JoinedPeer();
        Assert.Equal(infoA.GameId, b.GameId);
        Assert.NotEqual(infoA.NetId, b.UserId);
        foreach (var peer in new[] { a, b })
        {
            var rows = Rows(peer.NextTcp(PacketTag.SpawnPlayers));
            // The first peer has already read its one-player list, so both peers now get the list
            // sent after the second join. Ids are sorted because row order isn't part of the
            // check.
            Assert.Equal(new[] { a.UserId!.Value, b.UserId!.Value }, rows.Select(r => r[1]).Order());
            Assert.All(rows, r => Assert.InRange(r[0], 0, server.Options.Templates - 1));
        }
    }

    [Fact]
    public void Games_fill_their_seats_and_user_ids_are_never_reused()
    {
        using var server = new ServerFixture(seats: 2);
        // Not a using declaration, because this peer is closed halfway through to free its seat.
        var first = server.JoinedPeer();
        using var second = server.JoinedPeer();
        using var third = server.JoinedPeer();
        Assert.Equal(first.GameId, second.GameId);
        Assert.NotEqual(first.GameId, third.GameId);

        int firstId = first.UserId!.Value;
        first.Dispose();
        // The fourth player may join only after the server has noticed the departure; otherwise
        // the seat still counts as taken and the player would land in another game.
        ServerFixture.Eventually(() => server.Server.JoinedCount == 2, "the closed player leaves");
        // The one left behind hears the new roster.
        ServerFixture.Eventually(() => second.TryNextTcp(PacketTag.SpawnPlayers, TimeSpan.FromMilliseconds(50)) is { } s && Rows(s).Length == 1, "spawn list after the leave");

        using var fourth = server.JoinedPeer();
        Assert.Equal(second.GameId, fourth.GameId);
        Assert.DoesNotContain(fourth.UserId!.Value, new[] { firstId, second.UserId!.Value, third.UserId!.Value });
        Assert.Contains(server.Lines, l => l.Contains($"player {firstId} left"));
    }

    [Fact]
    public void State_is_relayed_to_the_others_of_the_game_only_never_back()
    {
        using var server = new ServerFixture(seats: 2);
        using var a = server.JoinedPeer();
        using var b = server.JoinedPeer();
        using var other = server.JoinedPeer(); // another game

        a.SendState(PacketTag.PlayerMove, 1.5f, 2.5f, -3.5f);
        var move = (NodraPacketVector3)b.NextUdp(PacketTag.PlayerMove);
        Assert.Equal((a.UserId, a.GameId, 1.5f, 2.5f, -3.5f), (move.NetId, move.GameId, move.X, move.Y, move.Z));
        // The other player already has the packet, so an echo to the sender would be due about
        // now; the short wait gives it time to show up.
        Assert.Null(a.TryNextUdp(PacketTag.PlayerMove, TimeSpan.FromMilliseconds(200)));
        Assert.Null(other.TryNextUdp(PacketTag.PlayerMove, TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public void Ipv4_peers_of_the_dual_mode_socket_are_matched_across_tcp_and_udp()
    {
        // The default listener: IPv6 any with IPv4 too, where IPv4 peers show up as IPv4-mapped addresses.
        using var server = new ServerFixture(bind: IPAddress.IPv6Any);
        using var a = server.JoinedPeer();
        using var b = server.JoinedPeer();
        a.SendState(PacketTag.PlayerMove, 7f, 0f, 0f);
        Assert.Equal(7f, ((NodraPacketVector3)b.NextUdp(PacketTag.PlayerMove)).X);
        // The text right after "from" must be the plain IPv4 address, so a mapped form with its
        // IPv6 prefix would fail.
        Assert.Contains(server.Lines, l => l.Contains($"joined game {a.GameId} from 127.0.0.1:"));
    }

    [Fact]
    public void A_burst_reaches_every_other_player_whole_and_in_order()
    {
        // 100 packets to 7 players is 700 relays: several send batches, cut at arbitrary points. A lane that falls
        // behind would send only the newest of a burst; this is about batching, so it never counts as behind here.
        using var server = new ServerFixture(seats: 8, configure: o => o.BehindMs = 60000);
        // ToArray makes the eight joins happen once. A lazy sequence would open new peers each
        // time it was enumerated.
        var peers = Enumerable.Range(0, 8).Select(_ => server.JoinedPeer()).ToArray();
        try
        {
            for (int i = 0; i < 100; i++) peers[0].SendState(PacketTag.PlayerMove, i, 0, 0);
            foreach (var peer in peers.Skip(1))
            {
                var xs = Enumerable.Range(0, 100).Select(_ => ((NodraPacketVector3)peer.NextUdp(PacketTag.PlayerMove)).X).ToArray();
                Assert.Equal(Enumerable.Range(0, 100).Select(i => (float)i), xs);
            }
            // 100 packets to 7 receivers make 700, and each of the 8 peers got one UDP welcome.
            // The sender gets no copy.
            ServerFixture.Eventually(() => server.Stats.UdpOut == 700 + 8, "the relays and one welcome each are counted");
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    [Fact]
    public void A_spoofed_id_is_dropped_and_counted()
    {
        using var server = new ServerFixture();
        using var a = server.JoinedPeer();
        using var b = server.JoinedPeer();

        // The first packet names another player's id, and the second has the right id with a wrong
        // game. The valid third one serves as a marker: when it is the first move to arrive, the
        // two before it were not relayed.
        a.SendUdp(new NodraPacketVector3(PacketTag.PlayerMove, b.UserId!.Value, a.GameId!.Value, 9, 9, 9));
        a.SendUdp(new NodraPacketVector3(PacketTag.PlayerMove, a.UserId!.Value, a.GameId!.Value + 100, 8, 8, 8));
        a.SendState(PacketTag.PlayerMove, 1, 1, 1);

        var move = (NodraPacketVector3)b.NextUdp(PacketTag.PlayerMove);
        Assert.Equal(1f, move.X);
        Assert.Equal(2, server.Stats.Drops(DropReason.Spoofed));
    }

    [Fact]
    public void A_connect_before_the_tcp_player_is_held_and_bound_when_it_appears()
    {
        using var server = new ServerFixture();
        using var peer = TestPeer.OpenUdpOnly(server.Port);
        peer.SendUdp(new NodraPacket(PacketTag.ConnectClient));
        // Nobody is known at that endpoint yet: no answer.
        Assert.Null(peer.TryNextUdp(PacketTag.Welcome, TimeSpan.FromMilliseconds(200)));
        peer.ConnectTcp();
        // ConnectClient isn't sent again, so this welcome can only come from the one held since
        // before the TCP connection.
        peer.NextUdp(PacketTag.Welcome);
        Assert.Equal(1, server.Server.BoundCount);
    }

    [Fact]
    public void Without_a_connect_the_first_own_state_packet_binds_and_strangers_are_not_relayed()
    {
        using var server = new ServerFixture();
        using var a = TestPeer.Open(server.Port, connectClient: false);
        a.Join();
        using var b = server.JoinedPeer();
        // From another address: a's own ids alone never bind (another port of a's own address would, see the fallback tests).
        using var stranger = TestPeer.OpenUdpOnly(server.Port, IPAddress.Parse("127.0.0.2"));

        stranger.SendUdp(new NodraPacketVector3(PacketTag.PlayerMove, a.UserId!.Value, a.GameId!.Value, 5, 5, 5));
        // This one packet does two jobs: it binds the sender's endpoint, which is answered with a
        // welcome, and it is itself relayed to the other player.
        a.SendState(PacketTag.PlayerVelocity, 3, 0, 0);

        a.NextUdp(PacketTag.Welcome);
        var velocity = (NodraPacketVector3)b.NextUdp(PacketTag.PlayerVelocity);
        Assert.Equal(3f, velocity.X);
        Assert.Null(b.TryNextUdp(PacketTag.PlayerMove, TimeSpan.FromMilliseconds(200)));
        // Only the stranger's packet counts as unbound; the one that caused the binding does not.
        Assert.Equal(1, server.Stats.Drops(DropReason.Unbound));
    }

    [Fact]
    public void Garbage_and_floods_are_counted_and_the_server_goes_on()
    {
        using var server = new ServerFixture(udpRate: 100);
        using var a = server.JoinedPeer();
        using var b = server.JoinedPeer();
        // A fixed seed gives the same garbage bytes on every run.
        var rng = new Random(7);
        var garbage = new byte[300];
        rng.NextBytes(garbage);

        a.SendUdpRaw(garbage);
        // A valid packet cut to 100 bytes must be refused as well. With the random bytes above,
        // that makes the two Malformed drops expected below; the garbage sent over TCP has its own
        // counter.
        a.SendUdpRaw(NodraPacket.Serialize(new NodraPacket(PacketTag.Welcome))[..100]);
        a.SendTcpRaw(garbage);
        for (int i = 0; i < 400; i++) a.SendState(PacketTag.PlayerMove, i, 0, 0);
        ServerFixture.Eventually(() => server.Stats.Drops(DropReason.RateLimited) > 0, "flood limited");
        // At 100 packets per second, 1.1 s is enough for the rotation packet to pass the limiter
        // again.
        Thread.Sleep(1100); // the bucket refills

        a.SendState(PacketTag.PlayerRotation, 0, 90, 0);
        Assert.Equal(90f, ((NodraPacketVector3)b.NextUdp(PacketTag.PlayerRotation)).Y);
        ServerFixture.Eventually(() => server.Stats.Drops(DropReason.TcpMalformed) > 0, "tcp garbage counted");
        Assert.Equal(2, server.Stats.Drops(DropReason.Malformed));
        // Of 400 packets at least 200 must be dropped. The exact number depends on how much
        // allowance returns while they are being sent.
        Assert.InRange(server.Stats.Drops(DropReason.RateLimited), 200, 400);
        // TCP still reads whole packets after the garbage.
        using var c = server.JoinedPeer();
        // The disconnect comes from the peer that sent the TCP garbage, so its own stream must
        // have found the packet boundary again. The count falls from three to two.
        a.SendTcp(NodraPacket.DisconnectPacket());
        ServerFixture.Eventually(() => server.Server.JoinedCount == 2, "disconnect after garbage handled");
    }

    [Theory]
    [InlineData(new[] { 2 })]             // two packets in one write
    [InlineData(new[] { 1, 1 })]          // one packet split over two writes
    [InlineData(new[] { 0, 2 })]          // garbage first, then two packets
    public void Tcp_packets_are_split_from_the_stream_however_they_arrive(int[] shape)
    {
        // Only the length of shape and its first entry matter: one entry means a single write, and
        // a leading 0 puts five junk bytes in front.
        using var server = new ServerFixture();
        using var peer = TestPeer.Open(server.Port);
        var find = NodraPacket.Serialize(new NodraPacket(PacketTag.FindGame));
        var bye = NodraPacket.Serialize(NodraPacket.DisconnectPacket());
        byte[] stream = shape[0] == 0 ? [.. new byte[] { 1, 2, 3, 4, 5 }, .. find, .. bye] : [.. find, .. bye];
        if (shape.Length == 1)
        {
            peer.SendTcpRaw(stream);
        }
        else
        {
            // The cut falls right after the junk, or else in the middle of the first packet, so
            // that neither write alone completes it.
            int cut = shape[0] == 0 ? 5 : find.Length / 2;
            peer.SendTcpRaw(stream[..cut]);
            // Without the pause, TCP could deliver both writes in one read, and the split would
            // not be exercised.
            Thread.Sleep(100);
            peer.SendTcpRaw(stream[cut..]);
        }
        peer.NextTcp(PacketTag.GameInfo);
        ServerFixture.Eventually(() => server.Lines.Any(l => l.Contains("left game") && l.Contains("disconnected")), "the second packet is handled");
    }
}
