/*
 * Checks how the server list document is read, strictly or leniently, and written back as text or
 * as UTF-8 bytes. The tests go through the Read helper, which turns a refusal into null. They
 * cover a well-formed list that both readings take, lists that only the lenient reading takes and
 * writes back in normal form, and shapes that both refuse.
 */
using System.Text.Json;

using Ninefold.Rules.Messages;

namespace Ninefold.Rules.Tests.Messages;

public sealed class ServerListDocumentTests
{
    private const string ServersText =
        """{"server_info":{"servers":[{"id":4,"name":"Zoë's \"Story\"","status":1,"host":"play.example.org","port":7001,"scheme":"wss"},{"id":9,"name":"Arena","status":3,"host":"::1","port":7002,"scheme":"ws"}],"last_login":9}}""";

    [Fact]
    public void The_servers_document_reads_strictly_and_leniently_into_its_entries_and_is_written_again_to_the_same_text()
    {
        foreach (var reading in new[] { FieldReading.Strict, FieldReading.Lenient })
        {
            var read = Read(ServersText, reading);

            Assert.NotNull(read);
            // The status is a number in the JSON but is kept as text, so that words such as "busy"
            // fit as well.
            Assert.Equal(
                [new ListedServer(4, "Zoë's \"Story\"", "1", "play.example.org", 7001, "wss"), new ListedServer(9, "Arena", "3", "::1", 7002, "ws")],
                read.Servers);
            Assert.Equal(9, read.LastLogin);
            Assert.Equal(ServersText, read.Write());
            Assert.Equal(ServersText, System.Text.Encoding.UTF8.GetString(read.WriteBytes()));
        }
    }

    /// <summary>
    /// Written back, digit strings become numbers, a status of digits goes out unquoted and "busy"
    /// quoted. A missing text becomes null, and a missing port or last login becomes 0.
    /// </summary>
    [Theory]
    [InlineData("""{"server_info":{"servers":[{"id":"2","name":"A","status":"2","host":"h","port":"7001"}],"last_login":"2"}}""", """{"server_info":{"servers":[{"id":2,"name":"A","status":2,"host":"h","port":7001,"scheme":null}],"last_login":2}}""")]
    [InlineData("""{"server_info":{"servers":[{"id":1,"status":"busy"}]}}""", """{"server_info":{"servers":[{"id":1,"name":null,"status":"busy","host":null,"port":0,"scheme":null}],"last_login":0}}""")]
    [InlineData("""{"server_info":{"servers":[{"id":1,"name":7,"status":null,"host":"h","port":7001,"scheme":"ws"}],"last_login":1}}""", """{"server_info":{"servers":[{"id":1,"name":"7","status":null,"host":"h","port":7001,"scheme":"ws"}],"last_login":1}}""")]
    public void The_client_reads_numbers_in_strings_any_status_text_and_missing_keys_which_the_strict_read_refuses(string text, string rewritten)
    {
        Assert.Equal(rewritten, Read(text, FieldReading.Lenient)?.Write());
        Assert.Null(Read(text, FieldReading.Strict));
    }

    /// <summary>
    /// The lenient reading fills in missing values but does not replace a wrong kind: an object as
    /// a name, a word as an id or an array as the last login fails the whole document.
    /// </summary>
    [Theory]
    [InlineData("""{"servers":[]}""")]
    [InlineData("""{"server_info":[]}""")]
    [InlineData("""{"server_info":{"last_login":1}}""")]
    [InlineData("""{"server_info":{"servers":[7],"last_login":7}}""")]
    [InlineData("""{"server_info":{"servers":[{"id":1,"name":{"text":"A"}}],"last_login":1}}""")]
    [InlineData("""{"server_info":{"servers":[{"id":"one"}],"last_login":1}}""")]
    [InlineData("""{"server_info":{"servers":[],"last_login":[1]}}""")]
    [InlineData("""[{"server_info":{"servers":[],"last_login":1}}]""")]
    public void A_document_without_the_list_or_with_an_entry_of_the_wrong_shape_reads_in_neither_reading(string text)
    {
        Assert.Null(Read(text, FieldReading.Lenient));
        Assert.Null(Read(text, FieldReading.Strict));
    }

    private static ServerListDocument? Read(string text, FieldReading reading)
    {
        using var document = JsonDocument.Parse(text);
        // The JSON document is disposed on return, while callers go on to use the result. The
        // result must therefore hold its own values and no JsonElement of this document.
        return ServerListDocument.TryRead(document.RootElement, reading, out var read) ? read : null;
    }
}
