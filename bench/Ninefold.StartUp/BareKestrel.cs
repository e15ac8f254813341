namespace Ninefold.StartUp;

/// <summary>The baseline of the server's start: an ASP.NET Core app with one endpoint on a free loopback port.</summary>
internal static class BareKestrel
{
    /// <summary>The argument that runs this program as the bare app.</summary>
    public const string Mode = "bare-kestrel";

    /// <summary>The line printed once it listens.</summary>
    public const string Marker = "Listening on ";

    /// <summary>Starts the app, prints its address, and runs until standard input closes.</summary>
    public static async Task<int> RunAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/", () => "ok");
        await app.StartAsync();
        Console.WriteLine(Marker + string.Join(' ', app.Urls));
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
        return 0;
    }
}
