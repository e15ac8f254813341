namespace Ninefold.StartUp.BareKestrel;

/// <summary>
/// The baseline of the server's start: an ASP.NET Core app with one endpoint on a free loopback port, which prints
/// "Listening on ADDRESS" once it listens and runs until its standard input closes.
/// </summary>
internal static class Program
{
    private static async Task<int> Main()
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/", () => "ok");
        await app.StartAsync();
        Console.WriteLine("Listening on " + string.Join(' ', app.Urls));
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
        return 0;
    }
}
