using System.Reflection;
using Xunit.Abstractions;

namespace CityDrive.Host.Tests;

/// <summary>Starts the classes marked <see cref="WholeSessionsAttribute"/> first, the rest after them in name order.</summary>
public sealed class WholeSessionsFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => PlaysWholeSessions(c) ? 0 : 1).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static bool PlaysWholeSessions(ITestCollection collection)
    {
        // A class's own collection is named "Test collection for <full name of the class>".
        string name = collection.DisplayName;
        var type = typeof(WholeSessionsFirst).Assembly.GetType(name[(name.LastIndexOf(' ') + 1)..]);
        return type?.GetCustomAttribute<WholeSessionsAttribute>() is not null;
    }
}
