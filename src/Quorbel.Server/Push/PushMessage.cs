namespace Quorbel.Server.Push;

/// <summary>A stored push message from one player to another; CreatedAt in Unix seconds.</summary>
public sealed record PushMessage
{
    public long Id { get; init; }
    public required string RecipientId { get; init; }
    public required string SenderId { get; init; }
    public required string Title { get; init; }
    public required string Body { get; init; }
    public long CreatedAt { get; init; }
}
