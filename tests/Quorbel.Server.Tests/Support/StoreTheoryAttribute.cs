using Xunit.Sdk;

namespace Quorbel.Server.Tests.Support;

/// <summary>A theory of a class that runs on more than one store; see <see cref="IOnPostgres"/>.</summary>
[XunitTestCaseDiscoverer("Quorbel.Server.Tests.Support.StoreTheoryDiscoverer", "Quorbel.Server.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute;
