/*
 * Checks how LocalServerPort picks a port when two accounts share a machine, with the system
 * lookups replaced by two delegates: one names the account listening on a port, the other tells
 * whether a port is free. Choose takes the configured port and a folder, and returns a port with a
 * line for the user, which is null when there is nothing to say. The folder carries the remembered
 * port from one call to the next, so each test that calls Choose has a temporary one. The parsing
 * of the socket table by ListeningSockets.OwnerIn is checked on its own.
 */
using Game.Launch.LocalServer;
using Game.TestSupport;

namespace Game.Tests.Launch;

/// <summary>Two user accounts on one machine: each account's local server has a port of its own.</summary>
public sealed class LocalServerPortTests
{
    private const int Me = 1000;
    private const int Other = 1001;

    [Fact]
    public void The_socket_table_names_the_account_listening_on_a_port()
    {
        // Ports are in hexadecimal: 1F90 is 8080 and 1F91 is 8081. State 0A means listening and 01
        // an established connection, so the second row gives 8081 no owner although it carries a
        // uid.
        string[] table =
        [
            "  sl  local_address rem_address   st tx_queue rx_queue tr tm->when retrnsmt   uid  timeout inode",
            "   0: 0100007F:1F90 00000000:0000 0A 00000000:00000000 00:00000000 00000000  1001        0 4711 1 0 100 0 0 10 0",
            "   1: 0100007F:1F91 0100007F:9C40 01 00000000:00000000 00:00000000 00000000  1000        0 4712 1 0 100 0 0 10 0",
        ];

        Assert.Equal(Other, ListeningSockets.OwnerIn(table, 8080));
        Assert.Null(ListeningSockets.OwnerIn(table, 8081));
        // Rows that are too short or have an unreadable address count as no match; they must not
        // throw.
        Assert.Null(ListeningSockets.OwnerIn(["header", "garbage line", "  2: zz:zz 0 0A"], 8080));
    }

    [Fact]
    public void A_port_held_by_another_accounts_server_sends_this_account_to_the_next_free_port_and_it_is_remembered()
    {
        using var folder = new TemporaryFolder("local-server-port");
        var owners = new Dictionary<int, int> { [8080] = Other, [8081] = Other };
        // 8080 and 8081 have another owner, and 8082 has no known owner but is not free, so the
        // search has to go on to 8083.
        var chooser = new LocalServerPort(port => owners.TryGetValue(port, out var owner) ? owner : null, port => port != 8082, Me);

        var (port, line) = chooser.Choose(8080, folder.Path);
        Assert.Equal(8083, port);
        Assert.Contains("Port 8080 is held by another user's game server", line);
        Assert.Contains("8083", line);

        // This account's own server now listens there; the next window finds it without a word.
        owners[8083] = Me;
        // The null line shows that the remembered port is taken up silently; only the first move
        // is announced.
        Assert.Equal((8083, (string?)null), chooser.Choose(8080, folder.Path));

        // The other account's server has gone: the configured port is this account's again.
        owners.Remove(8080);
        owners.Remove(8083);
        Assert.Equal((8083, (string?)null), chooser.Choose(8080, folder.Path));
    }

    [Theory]
    [InlineData(Me)]
    [InlineData(null)]
    public void The_configured_port_stays_when_this_account_or_nobody_listens_there(int? owner)
    {
        using var folder = new TemporaryFolder("local-server-port");
        var chooser = new LocalServerPort(_ => owner, _ => true, Me);

        Assert.Equal((8080, (string?)null), chooser.Choose(8080, folder.Path));
        // Staying on the configured port leaves no file behind, so a later call has no remembered
        // port to follow.
        Assert.False(File.Exists(Path.Combine(folder.Path, LocalServerPort.RememberedFileName)));
    }

    [Fact]
    public void Where_the_system_does_not_tell_who_listens_the_configured_port_is_used_as_before()
    {
        using var folder = new TemporaryFolder("local-server-port");
        // Without a current user there is nothing to compare an owner with, so even a port
        // reported as another account's is kept.
        var chooser = new LocalServerPort(_ => Other, _ => true, currentUser: null);

        Assert.Equal((8080, (string?)null), chooser.Choose(8080, folder.Path));
    }

    [Fact]
    public void With_every_nearby_port_taken_the_refusal_says_why_in_one_line()
    {
        using var folder = new TemporaryFolder("local-server-port");
        // With no port free the search gives up and hands back the configured port, and the line
        // carries the reason.
        var chooser = new LocalServerPort(_ => Other, _ => false, Me);

        var (port, line) = chooser.Choose(8080, folder.Path);

        Assert.Equal(8080, port);
        Assert.NotNull(line);
        Assert.DoesNotContain('\n', line);
        Assert.Contains("held by another user's game server and ports up to 8100 are taken", line);
    }
}
