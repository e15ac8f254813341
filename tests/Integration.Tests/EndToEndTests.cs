/*
 * Drives a new account from the login screen to the village and checks what the client and the
 * server then hold. The test starts a server, points the game at its server list and acts by
 * clicks and typing. After a step that opens another screen it runs frames until that screen's
 * objects appear, so each click depends on the wait before it.
 */
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Services;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Integration.Tests;

/// <summary>The real game, headless, against the real server: from the login screen to the village.</summary>
[Collection(HeadlessGameCollection.Name)]
public sealed class EndToEndTests
{
    [Fact]
    public async Task A_new_player_signs_in_with_the_device_account_creates_a_character_and_reaches_the_village()
    {
        // Declared before the host, so disposed after it: the game is gone before its server
        // stops.
        await using var server = await TestServer.StartAsync();
        var settings = new GameSettings { ServerListUrl = server.Running.ServerListUrl.AbsoluteUri };
        using var host = new GameHost(new GameHostOptions { Settings = settings, DeviceAccount = true, FolderPrefix = "ninefold-e2e-" });
        // Kept so that its AccountKey can be compared with the client's google_id and used to look
        // up the stored profile at the end.
        var signIn = (DeviceSignIn)host.Engine.Services.Require<IGameServicesSignIn>();
        host.RunFrames(30);

        host.Click("UIRoot/MainLayer/UILogin/LoginBtn");
        host.RunUntil(() => host.Scene.Find("UIRoot/MainLayer/UILogin/SelectServer") != null, "the server list");
        host.RunFrames(20);
        Assert.Equal("Story", host.Scene.Find("UIRoot/MainLayer/UILogin/SelectServer/CurrentServer/ServerName")?.GetComponent<TextLabel>()?.Text);
        host.Click("UIRoot/MainLayer/UILogin/SelectServer/ConnectBtn");
        host.RunUntil(() => host.Scene.FindAll<CreateCharacter>().Count == 1, "the character creation screen");

        host.Click("UIRoot/MainLayer/UICreateCharacter/NameInput");
        host.Type("Wanderer");
        host.RunFrames(2);
        host.Click("UIRoot/MainLayer/UICreateCharacter/CreateBtn");
        host.RunUntil(() => host.Scene.FindAll<Village>().Count == 1, "the village");
        host.RunFrames(5);

        var nickname = host.Scene.Find("UIRoot/MainLayer/UIVillage/Header/NameLbl")?.GetComponent<TextLabel>();
        Assert.Equal("Wanderer", nickname?.Text);
        var me = Client.Instance!.me!;
        Assert.Equal(signIn.AccountKey, me.google_id);
        Assert.Single(me.heroes!);
        Assert.NotEmpty(me.items!);
        // The hero already stands in the formation at x 0, y 2, without the test placing it.
        Assert.Equal(me.heroes![0], me.currentFormation.heroes![0, 2]);
        Assert.NotEmpty(me.poverties);
        Assert.Null(host.Engine.Scene.FindAll<LoadingBox>().FirstOrDefault());
        Assert.NotNull(await server.Store.LoadProfileAsync(signIn.AccountKey));
    }
}
