/*
 * Picks the password from the first source that applies, in the order connection string, file,
 * environment, and returns the string unchanged when none does.
 */
using Npgsql;

namespace MurmurManor.LiveOps.Events;

/// <summary>The PostgreSQL connection string with its password taken from a file or PGPASSWORD when it holds none.</summary>
internal static class StoreConnection
{
    public static string Resolve(string connectionString, string? passwordFile, Func<string, string?> environment)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!string.IsNullOrEmpty(builder.Password))
        {
            return connectionString;
        }
        // A given file settles the matter: PGPASSWORD is not consulted, even if the file's first
        // line is empty.
        if (passwordFile is not null)
        {
            string text;
            try
            {
                text = File.ReadAllText(passwordFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"the store password file {passwordFile} cannot be read: {e.Message}", e);
            }
            // Only the first line counts, without its line ending: "abc\r\nnote" gives "abc".
            // Spaces are kept as part of the password.
            builder.Password = text.Split('\n', 2)[0].TrimEnd('\r');
            return builder.ConnectionString;
        }
        if (environment("PGPASSWORD") is { Length: > 0 } password)
        {
            builder.Password = password;
            return builder.ConnectionString;
        }
        return connectionString;
    }
}
