using System.Reflection;
using CityRoam.Platform.Tests.Window;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("CityRoam.Tests.Fixtures.LongFirst", "CityRoam.Tests")]

namespace CityRoam.Tests.Fixtures;

/// <summary>A test class that runs for minutes (games in processes of their own): it starts among the first.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsLongAttribute : Attribute
{
}

/// <summary>
/// Starts the long test classes first, so the short ones fill the threads around them instead of the whole run
/// waiting on a long class that happened to start last: the monkey (whose games then play in the background),
/// the classes that open a window, then the other classes marked <see cref="RunsLongAttribute"/>.
/// </summary>
public sealed class LongFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank).ThenBy(static c => c.DisplayName, StringComparer.Ordinal).ToList();

    private static int Rank(ITestCollection collection)
    {
        const string prefix = "Test collection for ";
        if (!collection.DisplayName.StartsWith(prefix, StringComparison.Ordinal))
            return 3;
        var type = typeof(LongFirst).Assembly.GetType(collection.DisplayName[prefix.Length..]);
        if (type is null)
            return 3;
        if (type == typeof(Monkey.MonkeyPlayTests))
            return 0;
        var opensWindows = type.GetMethods().Any(static m => m.GetCustomAttribute<WindowFactAttribute>() is not null || m.GetCustomAttribute<WindowTheoryAttribute>() is not null);
        if (opensWindows)
            return 1;
        return type.GetCustomAttribute<RunsLongAttribute>() is not null ? 2 : 3;
    }
}
