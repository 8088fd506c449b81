/*
 * Pairs a uid with a token so tests can pass both together.
 */
namespace Quorbel.Platform.Tests.RealtimeDb;

public sealed record TestUser(string Uid, string Token);
