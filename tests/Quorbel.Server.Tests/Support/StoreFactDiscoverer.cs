/*
 * Replaces a store test with a single skipped case when StoreSkip gives one, and otherwise leaves
 * discovery to xUnit's own fact discoverer.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quorbel.Server.Tests.Support;

public sealed class StoreFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    private readonly IMessageSink sink = sink;

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        StoreSkip.For(sink, options, testMethod) is { } skipped ? [skipped] : base.Discover(options, testMethod, factAttribute);
}
