namespace Quorbel.Server.Tests.Support;

/// <summary>Marks a test class that needs the test Redis; its store cases are reported skipped where Redis is not installed.</summary>
public interface IOnRedis;
