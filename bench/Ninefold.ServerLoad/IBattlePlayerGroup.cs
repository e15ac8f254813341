namespace Ninefold.ServerLoad;

/// <summary>Battle players and as many echo connections, signed in and connected, held in this process or in a child.</summary>
internal interface IBattlePlayerGroup : IAsyncDisposable
{
    /// <summary>Has every echo connection make round trips one after another for <paramref name="seconds"/>.</summary>
    Task<EchoFigures> EchoPassAsync(int seconds, CancellationToken cancellationToken);

    /// <summary>Has every player fight as <paramref name="plan"/> says, starting now.</summary>
    Task<PlayerFigures> PlayAsync(BattlePlan plan, CancellationToken cancellationToken);
}
