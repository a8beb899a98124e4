using System.Reflection;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Kestrune.Game.Tests.SlowFirst", "Kestrune.Game.Tests")]

namespace Kestrune.Game.Tests;

/// <summary>
/// Starts the classes that open real windows (they run in real time, tens of seconds each) before the
/// headless ones, so the short tests fill the cores around them instead of leaving one long tail.
/// </summary>
public sealed class SlowFirst : ITestCollectionOrderer
{
    const string PerClassPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        collections.OrderBy(c => OpensWindows(c) ? 0 : 1).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    static bool OpensWindows(ITestCollection c)
    {
        if (!c.DisplayName.StartsWith(PerClassPrefix, StringComparison.Ordinal)) return false;
        var type = typeof(SlowFirst).Assembly.GetType(c.DisplayName[PerClassPrefix.Length..]);
        if (type is null) return false;
        return type.Name.EndsWith("WindowTests", StringComparison.Ordinal)
            || type.GetMethods().Any(m => m.GetCustomAttribute<WindowFactAttribute>() is not null);
    }
}
