using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quorbel.Server.Tests.Support;

/// <summary>The one skipped case a store test becomes when the store it needs is not installed.</summary>
public static class StoreSkip
{
    public static IXunitTestCase? For(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method)
    {
        var type = method.TestClass.Class.ToRuntimeType();
        var reason =
            typeof(IOnPostgres).IsAssignableFrom(type) && TestPostgres.BinaryFolder() is null ? TestPostgres.MissingMessage
            : typeof(IOnRedis).IsAssignableFrom(type) && TestRedis.ServerPath() is null ? TestRedis.MissingMessage
            : null;
        return reason is null ? null
            : new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason);
    }
}
