using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>
/// A crosswalk: the off-mesh link on its object between two kerb points, in the crosswalk
/// navigation area and usable both ways. Pedestrians that reach it wait until their junction
/// phase opens it (<see cref="AvailableToCross"/>); the link itself stays open for paths.
/// </summary>
public class CrosswalkLine : Behaviour
{
    public delegate void CrosswalkLineDelegate(CrosswalkLine line, bool pass);

    public Transform? from;
    public Transform? to;

    // Waiting pedestrians come and go all the time: a list keeps that from allocating, sized for a
    // crowd at the kerb from the start so that a light change does not grow it.
    private const int ListenerCapacity = 16;
    private readonly List<CrosswalkLineDelegate> listeners = new(ListenerCapacity);
    private CrosswalkLineDelegate[] raising = new CrosswalkLineDelegate[ListenerCapacity];

    /// <summary>Pedestrians may cross now.</summary>
    public bool AvailableToCross { get; private set; }

    /// <summary>The crosswalk opened or closed.</summary>
    public event CrosswalkLineDelegate? onStateChanged
    {
        add
        {
            if (value is not null)
            {
                listeners.Add(value);
            }
        }
        remove
        {
            if (value is not null)
            {
                listeners.Remove(value);
            }
        }
    }

    /// <summary>Subscribers of <see cref="onStateChanged"/>.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a line to the object of <paramref name="fromTransform"/>, sets both ends and initialises it.</summary>
    public static CrosswalkLine Create(Transform fromTransform, Transform toTransform)
    {
        ArgumentNullException.ThrowIfNull(fromTransform);
        ArgumentNullException.ThrowIfNull(toTransform);
        var line = fromTransform.SceneObject.AddComponent<CrosswalkLine>();
        line.from = fromTransform;
        line.to = toTransform;
        line.Initialize();
        return line;
    }

    protected override void Awake() => Initialize();

    /// <summary>Configures the off-mesh link of its object (added when missing) between the two ends.</summary>
    public void Initialize()
    {
        var link = GetComponent<NavigationLink>() ?? SceneObject.AddComponent<NavigationLink>();
        link.start = from;
        link.end = to;
        link.area = CityLifeSettings.Active.crosswalkArea;
        link.bidirectional = true;
        link.followEnds = true;
        link.Reconnect();
    }

    public void SetAvailableToCross(bool flag)
    {
        AvailableToCross = flag;
        int count = listeners.Count;
        if (count == 0)
        {
            return;
        }
        // Listeners unsubscribe while they hear it; they all hear this change.
        if (raising.Length < count)
        {
            raising = new CrosswalkLineDelegate[Math.Max(count, raising.Length * 2)];
        }
        listeners.CopyTo(raising);
        for (int i = 0; i < count; i++)
        {
            var listener = raising[i];
            raising[i] = null!;
            listener(this, flag);
        }
    }
}
