using Xunit.Sdk;

namespace Quorbel.Server.Tests.Support;

/// <summary>A fact of a class that runs on more than one store; see <see cref="IOnPostgres"/>.</summary>
[XunitTestCaseDiscoverer("Quorbel.Server.Tests.Support.StoreFactDiscoverer", "Quorbel.Server.Tests")]
public sealed class StoreFactAttribute : FactAttribute;
