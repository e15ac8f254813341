using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Networking;
using Ninefold.Platform.Services;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Network;

public sealed class MissingServicesTests
{
    [Theory]
    [InlineData("sign-in", "Couldn't sign in. " + NullSignIn.Unavailable)]
    [InlineData("fetcher", "Error: " + NullHttpFetcher.Unavailable)]
    public void A_machine_without_a_service_gets_its_null_one_and_the_login_screen_says_why(string missing, string message)
    {
        using var game = new GameHost(new GameSettings { ServerListUrl = "https://list.example/server_info" });
        var bare = new ServiceRegistry();
        if (missing == "sign-in")
        {
            game.Engine.Services.Set(bare.Require<IGameServicesSignIn>());
        }
        else
        {
            game.Engine.Services.Set(bare.Require<IHttpFetcher>());
        }

        game.RunFrames(30);
        game.Host.Click("UIRoot/MainLayer/UILogin/LoginBtn");
        game.RunFrames(3);

        Assert.Equal([message], game.MessageTexts);
        Assert.Null(game.Manager.currentLoadingBox);
    }

    [Fact]
    public void Without_an_ads_service_no_video_is_ever_ready_and_asking_for_one_only_logs()
    {
        using var game = new GameHost(new FakeConnectionFactory());
        game.Engine.Services.Set(new ServiceRegistry().Require<IRewardedVideoService>());
        using var log = new LogCapture();
        game.RunFrames(120);
        var connection = game.ConnectFake();

        game.Client.ShowRewardedVideo();
        game.RunFrames(120);

        Assert.Contains("Rewarded video is not ready at the moment! Please try again later!", log.Messages);
        Assert.Empty(connection.Sent);
        Assert.False(game.Ads.IsShowing);
    }
}
