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
    /// <summary>
    /// Runs about as long as the longest window classes without taking a window slot: it starts with the monkey, or
    /// it waits for a thread until the window classes free one and then ends after everything else.
    /// </summary>
    public bool WithTheMonkey { get; init; }
}

/// <summary>
/// Starts the long test classes first, so the short ones fill the threads around them instead of the whole run
/// waiting on a long class that happened to start last: the monkey and the classes marked to start with it (whose
/// games then play in the background), the classes that open a window, then the other classes marked
/// <see cref="RunsLongAttribute"/>.
/// </summary>
public sealed class LongFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank).ThenByDescending(WindowTests).ThenBy(static c => c.DisplayName, StringComparer.Ordinal).ToList();

    private static Type? TypeOf(ITestCollection collection)
    {
        const string prefix = "Test collection for ";
        return collection.DisplayName.StartsWith(prefix, StringComparison.Ordinal)
            ? typeof(LongFirst).Assembly.GetType(collection.DisplayName[prefix.Length..])
            : null;
    }

    // A class's window tests run one after another: the class with the most of them is the longest, and starts
    // first, or it would still be playing its games after every other class was done.
    private static int WindowTests(ITestCollection collection) =>
        TypeOf(collection)?.GetMethods().Count(static m => m.GetCustomAttribute<WindowFactAttribute>() is not null || m.GetCustomAttribute<WindowTheoryAttribute>() is not null) ?? 0;

    private static int Rank(ITestCollection collection)
    {
        var type = TypeOf(collection);
        if (type is null)
            return 3;
        if (type == typeof(Monkey.MonkeyPlayTests) || type.GetCustomAttribute<RunsLongAttribute>() is { WithTheMonkey: true })
            return 0;
        if (WindowTests(collection) > 0)
            return 1;
        return type.GetCustomAttribute<RunsLongAttribute>() is not null ? 2 : 3;
    }
}
