namespace CityDrive.Engine;

// Memory hints for the passes that go body by body: while one car is worked on, the next cars'
// bodies, transforms, colliders and wheels are fetched. The objects of each body are listed in the
// order the bodies run, so a hint is a read of this list rather than a chain of reads through the
// car's own objects (each of which would wait on memory in turn). Two bodies ahead only the body
// is fetched; one ahead, its body has arrived and tells whether it sleeps, and only an awake body
// has the rest fetched: a parked car's pass reads no more than its body.
public sealed partial class PhysicsWorld
{
    // About the size of each object today (a body ~530 bytes, a wheel ~740, a box ~480, a
    // transform's pose in its first lines): a size that drifts only wastes a hint or leaves a
    // line to be fetched late.
    private const int BodyBytes = 576;
    private const int WheelBytes = 768;
    private const int ColliderBytes = 512;
    private const int TransformBytes = 256;

    // Per body from fetchStarts[i]: its transform, its colliders from fetchColliders[i], its wheels
    // and their transforms from fetchWheels[i] up to fetchStarts[i + 1].
    private FetchEntry[] fetchPlan = [];
    private int[] fetchStarts = [0];
    private int[] fetchColliders = [];
    private int[] fetchWheels = [];
    private bool fetchPlanDirty = true;

    private readonly record struct FetchEntry(object Target, int Bytes);

    /// <summary>What the next pass over bodies reads of each.</summary>
    [Flags]
    private enum BodyReads
    {
        Pose = 0,
        Colliders = 1,
        Wheels = 2,
    }

    /// <summary>Bodies, colliders or wheels came, went or changed body: the list is made again before the next pass.</summary>
    private void ReplanFetches() => fetchPlanDirty = true;

    private void PlanFetches()
    {
        fetchPlanDirty = false;
        int entries = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            entries += 1 + bodies[i].colliders.Count + 2 * bodies[i].wheels.Count;
        }
        if (fetchPlan.Length < entries)
        {
            fetchPlan = new FetchEntry[entries];
        }
        else
        {
            Array.Clear(fetchPlan);
        }
        if (fetchStarts.Length < bodies.Count + 1)
        {
            fetchStarts = new int[bodies.Count + 1];
            fetchColliders = new int[bodies.Count];
            fetchWheels = new int[bodies.Count];
        }
        int n = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            fetchStarts[i] = n;
            fetchPlan[n++] = new FetchEntry(b.Transform, TransformBytes);
            fetchColliders[i] = n;
            foreach (var c in b.colliders)
            {
                fetchPlan[n++] = new FetchEntry(c, ColliderBytes);
            }
            fetchWheels[i] = n;
            foreach (var w in b.wheels)
            {
                fetchPlan[n++] = new FetchEntry(w, WheelBytes);
                fetchPlan[n++] = new FetchEntry(w.Transform, TransformBytes);
            }
        }
        fetchStarts[bodies.Count] = n;
    }

    /// <summary>Hints what a pass at the body at <paramref name="index"/> of the body list reads next.</summary>
    private void FetchAhead(int index, BodyReads reads)
    {
        if (index + 2 < bodies.Count)
        {
            MemoryHints.Fetch(bodies[index + 2], BodyBytes);
        }
        int next = index + 1;
        if (next >= bodies.Count || bodies[next].sleeping)
        {
            return;
        }
        if (fetchPlanDirty)
        {
            PlanFetches();
        }
        Fetch(fetchStarts[next], fetchColliders[next]);
        if ((reads & BodyReads.Colliders) != 0)
        {
            Fetch(fetchColliders[next], fetchWheels[next]);
        }
        if ((reads & BodyReads.Wheels) != 0)
        {
            Fetch(fetchWheels[next], fetchStarts[next + 1]);
        }
    }

    private void Fetch(int from, int to)
    {
        for (int k = from; k < to; k++)
        {
            ref readonly var entry = ref fetchPlan[k];
            MemoryHints.Fetch(entry.Target, entry.Bytes);
        }
    }
}
