/*
 * Checks the table that limits datagrams from addresses not yet known as players and holds their
 * connect requests for a while. Admit spends an address's budget, Hold stores a request under its
 * endpoint and TakeHeld hands it out once. Both Admit and Hold give an address an entry, and a
 * full table drops the one seen longest ago.
 */
using System.Net;
using System.Net.Sockets;
using CityDrive.Server;

namespace CityDrive.Tests;

public class StrangerTableTests
{
    private static IPAddress A(int n) => new([10, 0, (byte)(n >> 8), (byte)n]);

    private static SocketAddress Raw(IPAddress address, int port) => new IPEndPoint(address, port).Serialize();

    [Fact]
    public void Each_address_has_its_own_small_budget()
    {
        var table = new StrangerTable(capacity: 16, rate: 5, holdsPerAddress: 4, holdSeconds: 5);
        int admitted = Enumerable.Range(0, 50).Count(_ => table.Admit(A(1)));
        Assert.Equal(5, admitted);
        // Another address is untouched by the first one's flood.
        Assert.True(table.Admit(A(2)));
    }

    [Fact]
    public void A_full_table_forgets_the_least_recently_seen_address()
    {
        var table = new StrangerTable(capacity: 3, rate: 5, holdsPerAddress: 4, holdSeconds: 5);
        table.Hold(new IPEndPoint(A(1), 1000), Raw(A(1), 1000));
        table.Hold(new IPEndPoint(A(2), 1000), Raw(A(2), 1000));
        table.Hold(new IPEndPoint(A(3), 1000), Raw(A(3), 1000));
        table.Admit(A(1)); // seen again: now 2 is the least recent
        // The order is now 2, 3, 1, so the fourth address pushes out 2 together with its held
        // connect.
        table.Admit(A(4));

        Assert.Equal(3, table.Count);
        Assert.Equal(1, table.Evicted);
        Assert.Null(table.TakeHeld(new IPEndPoint(A(2), 1000)));
        Assert.NotNull(table.TakeHeld(new IPEndPoint(A(1), 1000)));
        Assert.NotNull(table.TakeHeld(new IPEndPoint(A(3), 1000)));
    }

    [Fact]
    public void A_newcomer_gets_in_however_many_strangers_came_before()
    {
        // Five thousand senders that keep sending: the table stays at its size and a new address still has its budget.
        var table = new StrangerTable(capacity: 256, rate: 5, holdsPerAddress: 4, holdSeconds: 5);
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < 5000; i++) table.Admit(A(i));
        // Outside the 0 to 4999 used above, so the table has never seen it.
        var player = new IPEndPoint(A(9999), 4242);
        Assert.True(table.Admit(player.Address));
        table.Hold(player, Raw(player.Address, player.Port));
        Assert.Equal(256, table.Count);
        Assert.NotNull(table.TakeHeld(player));
    }

    [Fact]
    public void A_held_connect_is_taken_once_by_exactly_its_endpoint_and_expires()
    {
        var table = new StrangerTable(capacity: 16, rate: 5, holdsPerAddress: 2, holdSeconds: 1.0);
        var first = new IPEndPoint(A(1), 1000);
        table.Hold(first, Raw(first.Address, 1000));
        // The same address with another port gets nothing, and the hold for port 1000 stays in
        // place.
        Assert.Null(table.TakeHeld(new IPEndPoint(A(1), 1001)));
        Assert.NotNull(table.TakeHeld(first));
        Assert.Null(table.TakeHeld(first));

        // Past the per-address count the oldest hold goes.
        for (int port = 2000; port < 2003; port++) table.Hold(new IPEndPoint(A(1), port), Raw(A(1), port));
        // Ports 2000, 2001 and 2002 were held with room for two, so 2000 is gone.
        Assert.Null(table.TakeHeld(new IPEndPoint(A(1), 2000)));
        Thread.Sleep(1300);
        // Port 2002 was within the count, so only its age of over one second can have removed it.
        Assert.Null(table.TakeHeld(new IPEndPoint(A(1), 2002)));
    }
}
