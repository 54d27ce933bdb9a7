/*
 * Checks how StoreConnection.Resolve chooses a password and puts it into a connection string. The
 * theory runs through the order of the sources, and the last test covers a file that is missing.
 * Each case works in its own temporary folder.
 */
using MurmurManor.LiveOps.Events;

namespace MurmurManor.LiveOps.Tests;

public sealed class StoreConnectionTests : IDisposable
{
    private readonly TempDir _dir = new("mm-liveops-password-");

    private string PasswordFile => Path.Combine(_dir, "pgpassword");

    /// <summary>
    /// The third row shows that only the line ending is cut: the trailing space stays, and the
    /// semicolon and equals sign must survive as part of the value.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> Cases() => new()
    {
        // Connection string, password file text (null: no file), PGPASSWORD, the password used.
        { "Host=db;Username=ops;Password=inline", "from-file\n", "from-env", "inline" },
        { "Host=db;Username=ops", "from-file\nsecond line\n", "from-env", "from-file" },
        { "Host=db;Username=ops", "with;semicolon=and spaces \r\n", null, "with;semicolon=and spaces " },
        { "Host=db;Username=ops", null, "from-env", "from-env" },
        { "Host=db;Username=ops", null, null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_password_comes_from_the_string_then_the_file_then_pgpassword(string connection, string? file, string? env, string? expected)
    {
        if (file is not null)
        {
            File.WriteAllText(PasswordFile, file);
        }

        // The environment is passed in as a lookup function, so no case changes the variables of
        // the test process.
        var resolved = StoreConnection.Resolve(connection, file is null ? null : PasswordFile, name => name == "PGPASSWORD" ? env : null);

        // Parsing the result back compares the password itself, whatever quoting the string uses.
        Assert.Equal(expected, new Npgsql.NpgsqlConnectionStringBuilder(resolved).Password);
    }

    [Fact]
    public void A_password_file_that_cannot_be_read_stops_the_start_with_its_name()
    {
        var missing = PasswordFile + ".missing";

        var e = Assert.Throws<InvalidOperationException>(() => StoreConnection.Resolve("Host=db", missing, _ => null));

        Assert.Contains(missing, e.Message);
    }

    public void Dispose() => _dir.Dispose();
}
