namespace Solvane.Server.Tests;

/// <summary>How the operator names the store: an address is read as PostgreSQL's tools read it, and a password stays off the command line.</summary>
public sealed class StoreAddressTests
{
    [Theory]
    [InlineData("postgres://game@db.local:6543/solvane", "db.local", 6543, "solvane", "game", null)]
    [InlineData("postgresql://game:s%40cret@127.0.0.1/solvane?sslmode=require", "127.0.0.1", 5432, "solvane", "game", "s@cret")]
    [InlineData("Host=10.0.0.5;Port=5433;Database=live;Username=ops", "10.0.0.5", 5433, "live", "ops", null)]
    public void An_address_names_host_port_database_user_and_password(string address, string host, int port, string database, string user, string? password)
    {
        var b = PostgresServerDatabase.ParseAddress(address);
        Assert.Equal((host, port, database, user, password), (b.Host, b.Port, b.Database, b.Username, b.Password));
    }

    [Theory]
    [InlineData("postgres://")]
    [InlineData("postgres://game@db/solvane?no_such_option=1")]
    [InlineData("mysql://game@db/solvane")]
    [InlineData("a file somewhere")]
    public void A_store_that_is_not_one_is_refused_before_anything_opens(string store)
    {
        var dir = Directory.CreateTempSubdirectory("solvane-address-").FullName;
        try
        {
            Assert.Throws<ArgumentException>(() => GameServerStore.Open(store, dir).Dispose());
            Assert.Empty(Directory.GetFiles(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_password_on_the_command_line_is_refused_and_an_address_without_one_is_taken()
    {
        var e = Assert.Throws<ArgumentException>(() => ServerProgram.CheckStoreArgument("postgres://game:hunter2@db/solvane"));
        Assert.Contains("PGPASSWORD", e.Message);
        Assert.DoesNotContain("hunter2", e.Message);
        Assert.Equal("postgres://game@db/solvane", ServerProgram.CheckStoreArgument("postgres://game@db/solvane"));
        Assert.Equal("sqlite", ServerProgram.CheckStoreArgument("sqlite"));
    }

    [Fact]
    public void A_database_that_cannot_be_reached_refuses_the_start_naming_it_without_its_password()
    {
        // A loopback port held bound but never listening: refused at once, nothing leaves the machine, and no other
        // test's server can be given the port meanwhile.
        using var held = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        held.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)held.LocalEndPoint!).Port;
        var e = Assert.Throws<ServerStorageException>(() => PostgresServerDatabase.Open($"postgres://game:hunter2@127.0.0.1:{port}/solvane?Timeout=2").Dispose());
        Assert.Contains($"postgres://127.0.0.1:{port}/solvane", e.Message);
        Assert.DoesNotContain("hunter2", e.Message);
    }
}
