/*
 * Posts batches with text a store cannot hold to a running server's /events route, and checks
 * through the summary that none of the batch was kept; a second test checks that valid but unusual
 * text survives. The abstract class holds the tests, while the two sealed classes only choose the
 * store through StoreAsync, which StartAsync awaits before it starts the server. Bodies are built
 * as bytes, because some broken inputs cannot exist in a C# string that is then encoded.
 */
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

/// <summary>Texts a store cannot keep are refused as the client's fault, on either store.</summary>
public abstract class EventTextContract : LiveServerTest
{
    /// <summary>
    /// Null starts the server without naming a store, which is the SQLite case; the PostgreSQL
    /// class returns the database to use.
    /// </summary>
    protected abstract Task<string?> StoreAsync();

    protected override async Task<LiveOpsServer> StartAsync() => await _content.StartAsync(store: await StoreAsync());

    private static byte[] Body(string installId, string eventJson) =>
        Encoding.UTF8.GetBytes($$"""{"batchId":"{{Guid.NewGuid()}}","installId":"{{installId}}","events":[{{eventJson}}]}""");

    /// <summary>
    /// Swaps every '~' for 0xFF, a byte that valid UTF-8 never contains: "a~b" is sent as 61 FF 62.
    /// Encoding a string could not produce it, so '~' may appear in the event only as this marker.
    /// </summary>
    private static byte[] WithRawByte(string eventJson) =>
        [.. Body("install-1", eventJson).SelectMany(b => b == (byte)'~' ? new byte[] { 0xFF } : [b])];

    public static TheoryData<string, byte[]> Broken() => new()
    {
        { "raw byte FF in a name", WithRawByte("""{"kind":"analytics","name":"a~b","time":1}""") },
        { "raw byte FF in a value", WithRawByte("""{"kind":"analytics","name":"e","time":1,"params":[["level","~"]]}""") },
        { "lone high surrogate in the install id", Body("""a\ud800""", """{"kind":"analytics","name":"e","time":1}""") },
        { "lone low surrogate in a value", Body("install-1", """{"kind":"analytics","name":"e","time":1,"params":[["level","\udc00"]]}""") },
        { "lone surrogate in a parameter name", Body("install-1", """{"kind":"analytics","name":"e","time":1,"params":[["\ud800","1"]]}""") },
        { "NUL in a name", Body("install-1", """{"kind":"analytics","name":"a\u0000b","time":1}""") },
        { "NUL in a level", Body("install-1", """{"kind":"analytics","name":"start_level","time":1,"params":[["level","1\u0000"]]}""") },
        { "NUL in a revenue field", Body("install-1", """{"kind":"revenue","time":1,"network":"h\u0000","unit":"u","format":"f","placement":"p","value":0.1,"currency":"USD"}""") },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public async Task A_text_that_cannot_be_stored_is_refused_whole(string why, byte[] body)
    {
        using var response = await _http.PostAsync(_server.BaseUrl + "/events", new ByteArrayContent(body));
        var summary = await Summary.GetAsync(_http, _server.BaseUrl);

        // Assert.True is used for its message, which names the failing case and the status it got.
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{why}: {(int)response.StatusCode}");
        var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("bad_text", error.GetProperty("error").GetString());
        Assert.Equal(0, summary.GetProperty("batches").GetInt64());
    }

    [Fact]
    public async Task Other_unicode_and_escapes_are_stored_as_sent()
    {
        var body = Body("install-ü", """{"kind":"analytics","name":"niveau_é","time":1,"params":[["level","\ud83d\ude00 tab\t"]]}""");

        using var response = await _http.PostAsync(_server.BaseUrl + "/events", new ByteArrayContent(body));
        var summary = await Summary.GetAsync(_http, _server.BaseUrl);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1, summary.LevelCount("\U0001F600 tab\t", "niveau_é"));
    }
}

public sealed class SqliteEventTextTests : EventTextContract
{
    protected override Task<string?> StoreAsync() => Task.FromResult<string?>(null);
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresEventTextTests(PostgresCluster cluster) : EventTextContract
{
    protected override async Task<string?> StoreAsync() => await cluster.CreateDatabaseAsync();
}
