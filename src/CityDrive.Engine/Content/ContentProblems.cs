namespace CityDrive.Engine;

/// <summary>
/// The problems content builds met (a field not set, a reference not resolved, a missing template
/// or resource), for tools and tests that check the shipped content. The game only logs them;
/// they are collected while a runtime holds one of these.
/// </summary>
public sealed class ContentProblems
{
    private readonly List<string> problems = new();

    public IReadOnlyList<string> All => problems;

    /// <summary>Starts collecting the problems of the builds in this runtime, or returns the collector already there.</summary>
    public static ContentProblems CollectIn(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var collector = runtime.Services.Get<ContentProblems>();
        if (collector is null)
        {
            collector = new ContentProblems();
            runtime.Services.Register(collector);
        }
        return collector;
    }

    public void Clear() => problems.Clear();

    internal void Add(string problem) => problems.Add(problem);
}
