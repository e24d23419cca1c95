using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A planned route: corner points from the start to the end, each segment along one graph edge
/// or across one off-mesh link. Reused between plans; it grows only when a longer route needs it.
/// </summary>
public sealed class NavigationPath
{
    // Room for a route across a city block from the start, so new agents do not grow it as they walk.
    private const int InitialCapacity = 32;

    internal Vector3[] corners = new Vector3[InitialCapacity];
    /// <summary>The edge each corner lies on.</summary>
    internal int[] cornerEdge = new int[InitialCapacity];
    /// <summary>Per segment (corner i to i + 1): its edge (-1 for a link) and where it starts and ends along it.</summary>
    internal int[] segEdge = new int[InitialCapacity];
    internal float[] segT0 = new float[InitialCapacity];
    internal float[] segT1 = new float[InitialCapacity];
    /// <summary>Per segment: the link slot it crosses (-1 for none) and that link's generation when planned.</summary>
    internal int[] segLink = new int[InitialCapacity];
    internal int[] segLinkGeneration = new int[InitialCapacity];
    /// <summary>Length from corner i to the end.</summary>
    internal float[] remaining = new float[InitialCapacity];
    /// <summary>Per segment: the first segment from it on that crosses a link (-1 for none), so walkers need not look along the whole rest.</summary>
    internal int[] linkAhead = new int[InitialCapacity];
    internal int count;

    public NavigationPathStatus Status { get; internal set; } = NavigationPathStatus.Invalid;

    public int CornerCount => count;

    /// <summary>The corners; valid until the path is planned again.</summary>
    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, count);

    /// <summary>The graph point nearest the destination asked for.</summary>
    public Vector3 Target { get; internal set; }

    /// <summary>Length along the corners.</summary>
    public float Length => count > 0 ? remaining[0] : 0f;

    /// <summary>Copies the corners into <paramref name="results"/>; returns how many were written.</summary>
    public int GetCorners(Span<Vector3> results)
    {
        int n = Math.Min(count, results.Length);
        corners.AsSpan(0, n).CopyTo(results);
        return n;
    }

    public void Clear()
    {
        count = 0;
        Status = NavigationPathStatus.Invalid;
        Target = default;
    }

    internal void EnsureCapacity(int n)
    {
        if (corners.Length >= n)
        {
            return;
        }
        int size = Math.Max(n, corners.Length * 2);
        Array.Resize(ref corners, size);
        Array.Resize(ref cornerEdge, size);
        Array.Resize(ref segEdge, size);
        Array.Resize(ref segT0, size);
        Array.Resize(ref segT1, size);
        Array.Resize(ref segLink, size);
        Array.Resize(ref segLinkGeneration, size);
        Array.Resize(ref remaining, size);
        Array.Resize(ref linkAhead, size);
    }

    internal void SetCorner(int i, Vector3 position, int edge)
    {
        corners[i] = position;
        cornerEdge[i] = edge;
    }

    internal void SetSegment(int i, int edge, float t0, float t1, int link, int generation)
    {
        segEdge[i] = edge;
        segT0[i] = t0;
        segT1[i] = t1;
        segLink[i] = link;
        segLinkGeneration[i] = generation;
    }

    internal void FinishLengths()
    {
        if (count == 0)
        {
            return;
        }
        remaining[count - 1] = 0f;
        linkAhead[count - 1] = -1;
        int ahead = -1;
        for (int i = count - 2; i >= 0; i--)
        {
            remaining[i] = remaining[i + 1] + Vector3.Distance(corners[i], corners[i + 1]);
            if (segLink[i] >= 0)
            {
                ahead = i;
            }
            linkAhead[i] = ahead;
        }
    }
}
