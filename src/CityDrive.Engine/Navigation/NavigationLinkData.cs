using System.Numerics;

namespace CityDrive.Engine;

/// <summary>The off-mesh link an agent is on: the link component and the two graph points it joins, in travel order.</summary>
public readonly struct NavigationLinkData
{
    public NavigationLinkData(NavigationLink link, Vector3 startPosition, Vector3 endPosition)
    {
        Link = link;
        StartPosition = startPosition;
        EndPosition = endPosition;
    }

    /// <summary>False for the empty value (not on a link).</summary>
    public bool Valid => Link is not null;

    public NavigationLink? Link { get; }

    /// <summary>Where the agent got on.</summary>
    public Vector3 StartPosition { get; }

    /// <summary>Where it gets off.</summary>
    public Vector3 EndPosition { get; }

    public bool IsOpen => Link is not null && Link.isOpen;
}
