using Xunit.Abstractions;

namespace Corvanel.Game.Tests;

/// <summary>About how many seconds a test class takes in all (its tests run one after another).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SlowAttribute(int seconds) : Attribute
{
    public int Seconds { get; } = seconds;
}

/// <summary>
/// Starts the classes marked <see cref="SlowAttribute"/> first, slowest first; the rest keep xunit's order.
/// Each class is its own collection, so the longest ones then overlap everything else instead of running last.
/// </summary>
public sealed class SlowestFirst : ITestCollectionOrderer
{
    private const string Prefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Seconds); // a stable sort: unmarked classes keep their order

    private static int Seconds(ITestCollection collection)
    {
        var name = collection.DisplayName;
        if (!name.StartsWith(Prefix, StringComparison.Ordinal)) return 0;
        var type = typeof(SlowestFirst).Assembly.GetType(name[Prefix.Length..]);
        return type?.GetCustomAttributes(typeof(SlowAttribute), false) is [SlowAttribute slow] ? slow.Seconds : 0;
    }
}
