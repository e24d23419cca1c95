namespace CityDrive.Engine;

// Memory hints for the passes that go body by body: while one car is worked on, the next car's
// body, colliders, wheels and their transforms are fetched. The objects each body's work reads are listed in
// the order the bodies run, so the hint for the next car is a read of this list rather than a
// chain of reads through that car's own objects (each of which would wait on memory in turn).
public sealed partial class PhysicsWorld
{
    // About the size of each object today (a body ~530 bytes, a wheel ~740, a box ~480, a
    // transform's pose in its first lines): a size that drifts only wastes a hint or leaves a
    // line to be fetched late.
    private const int BodyBytes = 576;
    private const int WheelBytes = 768;
    private const int ColliderBytes = 512;
    private const int TransformBytes = 256;

    /// <summary>How many entries ahead a pass over the collider list fetches.</summary>
    private const int ColliderFetchAhead = 2;

    // Per body: its own objects (body, transform, colliders) from fetchStarts[i], then its wheels
    // from fetchWheels[i] up to fetchStarts[i + 1].
    private FetchEntry[] fetchPlan = [];
    private int[] fetchStarts = [0];
    private int[] fetchWheels = [];
    private bool fetchPlanDirty = true;

    private readonly record struct FetchEntry(object Target, int Bytes);

    /// <summary>Bodies or wheels came, went or changed body: the list is made again before the next pass.</summary>
    private void ReplanFetches() => fetchPlanDirty = true;

    private void PlanFetches()
    {
        fetchPlanDirty = false;
        int entries = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            entries += 2 + bodies[i].colliders.Count + 2 * bodies[i].wheels.Count;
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
            fetchWheels = new int[bodies.Count];
        }
        int n = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            fetchStarts[i] = n;
            fetchPlan[n++] = new FetchEntry(b, BodyBytes);
            fetchPlan[n++] = new FetchEntry(b.Transform, TransformBytes);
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

    /// <summary>Hints the body at <paramref name="index"/> in the body list with its transform and colliders, and its wheels if asked.</summary>
    private void FetchBody(int index, bool wheels)
    {
        if (index >= bodies.Count)
        {
            return;
        }
        if (fetchPlanDirty)
        {
            PlanFetches();
        }
        int end = wheels ? fetchStarts[index + 1] : fetchWheels[index];
        for (int k = fetchStarts[index]; k < end; k++)
        {
            ref readonly var entry = ref fetchPlan[k];
            MemoryHints.Fetch(entry.Target, entry.Bytes);
        }
    }

    /// <summary>Hints a collider of the collider list a few entries ahead of <paramref name="index"/>.</summary>
    private void FetchColliderAhead(int index)
    {
        if (index + ColliderFetchAhead < colliders.Count)
        {
            MemoryHints.Fetch(colliders[index + ColliderFetchAhead], ColliderBytes);
        }
    }
}
