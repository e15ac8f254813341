using Ninefold.Game.Scripts.Network;
using Ninefold.Identity;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Services;
using Ninefold.Platform.Storage;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Network;

public sealed class DeviceSignInTests : IDisposable
{
    private readonly TempFolder _home = new("ninefold-test-");

    public void Dispose() => _home.Dispose();

    private const string Server = "ws://127.0.0.1:7001";

    [Fact]
    public async Task After_signing_in_every_id_token_is_a_new_one_the_server_accepts_for_the_same_account()
    {
        using var log = new LogCapture();
        var signIn = new DeviceSignIn(_home.Path) { DebugLogEnabled = true };
        var before = signIn.GetIdToken(Server);
        var answers = new List<(bool Success, string Error)>();

        signIn.Authenticate((success, error) => answers.Add((success, error)));
        var first = signIn.GetIdToken(Server);
        var second = signIn.GetIdToken(Server);

        Assert.Empty(before);
        Assert.Equal([(true, string.Empty)], answers);
        Assert.NotEqual(first, second);
        var validator = new DeviceTokenValidator(new MemoryReplayCache());
        var results = new[] { await validator.ValidateAsync(first, [Server]), await validator.ValidateAsync(second, [Server]) };
        Assert.All(results, r => Assert.True(r.IsValid, r.ToString()));
        Assert.All(results, r => Assert.Equal(signIn.AccountKey, r.AccountKey));
        Assert.Contains(log.Messages, m => m.Contains(signIn.AccountKey, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Messages, m => m.Contains(first.Split('.')[2], StringComparison.Ordinal) || m.Contains("PRIVATE KEY", StringComparison.Ordinal));

        var later = new DeviceSignIn(_home.Path);
        later.Authenticate((_, _) => { });
        Assert.Equal(signIn.AccountKey, (await validator.ValidateAsync(later.GetIdToken(Server), [Server])).AccountKey);
    }

    [Fact]
    public void A_damaged_key_file_fails_the_sign_in_with_its_message_and_stays_as_it_was()
    {
        var keyFile = _home.Combine(DeviceKeyStore.FolderName, DeviceKeyStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(keyFile)!);
        File.WriteAllText(keyFile, "-----BEGIN PRIVATE KEY-----\nMIGHAgEAMBMGByqGSM49\n");
        using var log = new LogCapture();
        var signIn = new DeviceSignIn(_home.Path);
        var answers = new List<(bool Success, string Error)>();

        signIn.Authenticate((success, error) => answers.Add((success, error)));

        var (success, error) = Assert.Single(answers);
        Assert.False(success);
        Assert.StartsWith("The device key file is damaged: ", error);
        Assert.Empty(signIn.GetIdToken(Server));
        Assert.Equal("-----BEGIN PRIVATE KEY-----\nMIGHAgEAMBMGByqGSM49\n", File.ReadAllText(keyFile));
        Assert.Contains(log.Messages, m => m.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_registers_the_device_sign_in_with_its_key_in_the_data_folder()
    {
        var data = _home.Combine("data");
        using var host = new HeadlessHost(new GameComposition
        {
            Backend = new HeadlessBackend(),
            Paths = new UserPaths(_home.Combine("config"), data),
            StartUpScene = false,
        }.Build());

        var signIn = Assert.IsType<DeviceSignIn>(host.Engine.Services.Get<IGameServicesSignIn>());
        signIn.Authenticate((_, _) => { });

        Assert.True(File.Exists(Path.Combine(data, DeviceKeyStore.FolderName, DeviceKeyStore.FileName)));
        Assert.NotEmpty(signIn.GetIdToken(Server));
    }
}
