namespace Quorbel.Server.Game.Social;

/// <summary>The rewarded-video outcome texts clients report.</summary>
public interface IRewardRecordStore
{
    Task AddAsync(string uid, string content, DateTimeOffset at, CancellationToken cancellationToken = default);
}
