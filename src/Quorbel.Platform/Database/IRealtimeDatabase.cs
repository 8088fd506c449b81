namespace Quorbel.Platform.Database;

/// <summary>
/// The realtime tree database of the hosted services: a tree of JSON nodes with listeners.
/// Threading contract: call members on the main thread; every operation completes and every listener
/// callback runs on the main thread (an implementation posts network results through the engine's
/// main-thread inbox).
/// </summary>
public interface IRealtimeDatabase
{
    IDbReference Root { get; }

    /// <summary>The location at a slash-separated path; segments may not be empty or hold ".", "#", "$", "[" or "]".</summary>
    IDbReference Reference(string path);
}
