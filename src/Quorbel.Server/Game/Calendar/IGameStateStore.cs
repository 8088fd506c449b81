namespace Quorbel.Server.Game.Calendar;

/// <summary>Small named values the server keeps about itself (last day change, last season closed).</summary>
public interface IGameStateStore
{
    Task<string?> GetAsync(string key, CancellationToken cancellationToken = default);

    Task SetAsync(string key, string value, CancellationToken cancellationToken = default);
}
