/*
 * Calls OperatorCommands.RunAsync within the test process, giving it a configuration held in
 * memory and two string writers, and returns the exit code with both texts.
 */
using Microsoft.Extensions.Configuration;

using Ninefold.Server.Hosting;
using Ninefold.Testing;

namespace Ninefold.Server.Tests.Moderation;

/// <summary>The server program's operator commands run against a test server's database and web port, with what they wrote.</summary>
internal static class Operator
{
    public static async Task<(int Code, string Output, string Error)> RunAsync(TestServer server, params string[] words)
    {
        // The port is read from server.Running at each call, so a server must have been started,
        // though it may have stopped since.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["DatabasePath"] = server.Folder.Combine("game.db"),
            ["WebPort"] = server.Running.WebPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }).Build();
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await OperatorCommands.RunAsync(words, configuration, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
