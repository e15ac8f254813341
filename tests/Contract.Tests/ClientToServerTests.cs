/*
 * Runs the client's send operations, catches the one text each puts on the fake connection and
 * reads it with the server's own request readers. A table pairs each operation with the request
 * expected from it; one test checks it row by row, and another compares its kinds with the keys of
 * RequestHandlers.Readers. The answer to the greeting is tested apart, because the client sends it
 * on receiving the greeting and not through an operation in the table.
 */
using System.Numerics;

using Ninefold.Contract.Tests.Support;
using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Rules.Messages;
using Ninefold.Server.Connections;
using Ninefold.Server.Messages;

namespace Ninefold.Contract.Tests;

/// <summary>Every request the client's operations send is read by the server's router into the values the client was given.</summary>
public sealed class ClientToServerTests : IDisposable
{
    /// <summary>
    /// The two ids differ so that a swap shows: a formation request carries only the hero's id, a
    /// preparation request the owner's as well.
    /// </summary>
    private static readonly PlayerHero Hero = new() { id = 5, owner_id = 40312 };

    private readonly ContractGame _game = new();

    /// <summary>
    /// The first value is the message kind, with an optional note after a space to tell rows of one
    /// kind apart. The sends are delegates because they need the connected client, which exists
    /// only once a test instance has been built.
    /// </summary>
    public static TheoryData<string, Action, object> EveryRequest => new()
    {
        { "CC", () => ClientSend.SendCreateCharacter(3, "Zoë \"the Bold\" \\ 東京"), new CreateCharacterRequest("Zoë \"the Bold\" \\ 東京", 3) },
        { "SF", () => ClientSend.SetFormation(Hero, new Vector2(1, 2)), new SetFormationRequest(5, 1f, 2f) },
        { "SF corner", () => ClientSend.SetFormation(Hero, new Vector2(0, 4)), new SetFormationRequest(5, 0f, 4f) },
        { "SRF", ClientSend.DeleteFormation, new HeaderOnlyRequest(MessageKind.DeleteFormation) },
        { "UseItem", () => ClientSend.UseItem(11, 2), new UseItemRequest(11, 2) },
        { "FS", () => ClientSend.StartFight(1), new StartFightRequest(MessageValue.StoryFightType, 1) },
        { "TEST", ClientSend.Test, new HeaderOnlyRequest(MessageKind.Test) },
        { "STG", ClientSend.RequestStoryStages, new HeaderOnlyRequest(MessageKind.StoryStages) },
        { "CMM", ClientSend.CancelMatchmaking, new HeaderOnlyRequest(MessageKind.CancelMatchmaking) },
        { "AdShopReward", ClientSend.AdReward, new HeaderOnlyRequest(MessageKind.AdReward) },
        { "GCL", ClientSend.ClientLoaded, new HeaderOnlyRequest(MessageKind.ClientLoaded) },
        { "GSP", () => ClientSend.SetPrepCharacters(Hero, new Vector2(8, 0)), new PrepPlacementRequest(40312, 5, 8f, 0f) },
        { "GRP", () => ClientSend.RemovePrepCharacter(5), new PrepRemovalRequest(5) },
        { "GSR ready", () => ClientSend.ChangeReadyState(true), new ReadyRequest(true) },
        { "GSR not ready", () => ClientSend.ChangeReadyState(false), new ReadyRequest(false) },
        { "GET", ClientSend.EndTurn, new HeaderOnlyRequest(MessageKind.EndTurn) },
        { "GAM", () => ClientSend.MoveUnit(7, 0, 4), new MoveUnitRequest(7, 0, 4) },
        { "GAS", () => ClientSend.Attack(7, 12, -1, int.MaxValue), new AttackRequest(7, 12, -1, int.MaxValue) },
        { "GCHEATWIN", () => ClientSend.SendPacket(MessageKind.CheatWin), new HeaderOnlyRequest(MessageKind.CheatWin) },
    };

    public void Dispose() => _game.Dispose();

    [Theory]
    [MemberData(nameof(EveryRequest))]
    public void Each_request_the_client_sends_is_read_by_the_server_into_the_values_it_was_given(string kind, Action send, object expected)
    {
        var (read, request) = ContractGame.ReadAsServer(_game.SentBy(send));

        // The note is cut off, so "SF corner" is compared as "SF".
        Assert.Equal(kind.Split(' ')[0], read);
        Assert.Equal(expected, request);
    }

    [Fact]
    public void The_answer_to_the_servers_greeting_is_read_as_the_sign_in_token_and_the_client_version()
    {
        // Set before the greeting arrives, since the answer is written on receipt; the number 117
        // goes out as the text "117".
        _game.Client.v = 117;

        _game.Receive(ServerMessages.Hello());

        var (kind, request) = ContractGame.ReadAsServer(Assert.Single(_game.Connection.Sent));
        Assert.Equal(MessageKind.Hello, kind);
        Assert.Equal(new HelloRequest(_game.SignIn.Token, "117"), request);
    }

    [Fact]
    public void The_requests_above_and_the_greeting_answer_cover_every_kind_the_server_reads()
    {
        var sent = EveryRequest.Select(row => ContractGame.ReadAsServer(_game.SentBy((Action)row[1])).Kind).Append(MessageKind.Hello);

        // Distinct is needed because SF and GSR have two rows each, and both sides are sorted
        // because the order of the keys does not matter. A reader added without a row in the table
        // fails here.
        Assert.Equal(RequestHandlers.Readers.Keys.Order(StringComparer.Ordinal), sent.Distinct().Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The cases are a fraction, a negative fraction and a whole number that is still refused for
    /// being far too large.
    /// </summary>
    [Theory]
    [InlineData(1f, 2.5f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1e6f, 0f)]
    public void A_placement_off_a_whole_cell_goes_out_unchanged_and_the_server_does_not_read_it(float x, float y)
    {
        var formation = ContractGame.ReadAsServer(_game.SentBy(() => ClientSend.SetFormation(Hero, new Vector2(x, y))));
        var preparation = ContractGame.ReadAsServer(_game.SentBy(() => ClientSend.SetPrepCharacters(Hero, new Vector2(x, y))));

        // The kind is still recognised; only the request is null, which is how a reader's refusal
        // comes back from ReadAsServer.
        Assert.Equal((MessageKind.SetFormation, (object?)null), formation);
        Assert.Equal((MessageKind.SetPrepCharacters, (object?)null), preparation);
    }
}
