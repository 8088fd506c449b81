namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// One listener group's part of a commit: its members at that moment and what the group saw before
/// and after (no before: a new listener's first report of what exists).
/// </summary>
internal sealed record GroupChange(ListenerGroup Group, TreeListener[] Members, ListenerState? Before, ListenerState After);
