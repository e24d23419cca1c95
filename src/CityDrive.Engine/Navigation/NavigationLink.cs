using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// An off-mesh link (a crosswalk, a gap): a connection between the graph points nearest its two
/// end transforms, in its own area, while enabled on an active object. A closed link
/// (<see cref="isOpen"/> false) is left out of new paths; an agent whose path already uses it
/// walks up to it and waits there until it opens, or until it is given a new destination.
/// </summary>
public sealed class NavigationLink : Behaviour
{
    public Transform? start;
    public Transform? end;

    /// <summary>Usable from the end to the start as well.</summary>
    public bool bidirectional = true;

    /// <summary>The link's navigation area (0..31): agents whose mask lacks it do not take it.</summary>
    public int area;

    /// <summary>Cost per metre in place of the area's cost when zero or more.</summary>
    public float costPerMetre = -1f;

    /// <summary>Follow the end transforms as they move (checked each frame).</summary>
    public bool followEnds;

    private bool openValue = true;
    private NavigationWorld? world;

    internal int slot = -1;
    internal int? reportedArea;
    internal Transform? attachedStart;
    internal Transform? attachedEnd;
    internal Vector3 attachedStartSource;
    internal Vector3 attachedEndSource;

    /// <summary>Open for agents. Opening or closing takes effect at once.</summary>
    public bool isOpen
    {
        get => openValue;
        set
        {
            if (openValue == value)
            {
                return;
            }
            openValue = value;
            world?.BumpRoutes();
        }
    }

    /// <summary>Both ends found the graph.</summary>
    public bool isConnected => world is not null && world.LinkConnected(slot);

    /// <summary>The graph point the start end connects to (the transform's position while not connected).</summary>
    public Vector3 startPosition => isConnected ? world!.LinkEndPosition(slot * 2) : start?.Position ?? Transform.Position;

    public Vector3 endPosition => isConnected ? world!.LinkEndPosition(slot * 2 + 1) : end?.Position ?? Transform.Position;

    /// <summary>Connects the ends again to where their transforms are now.</summary>
    public void Reconnect() => world?.AttachLink(this);

    protected override void OnEnable()
    {
        world = NavigationWorld.Of(Runtime);
        world.AddLink(this);
    }

    protected override void OnDisable()
    {
        world?.RemoveLink(this);
        world = null;
    }

    protected override void Update()
    {
        if (world is null)
        {
            return;
        }
        if (start != attachedStart || end != attachedEnd
            || (followEnds && (Moved(start, attachedStartSource) || Moved(end, attachedEndSource))))
        {
            world.AttachLink(this);
        }
    }

    private static bool Moved(Transform? t, Vector3 source) =>
        t is not null && t.SceneObject.Exists() && Vector3.DistanceSquared(t.Position, source) > 1e-6f;
}
