using System.Numerics;

namespace CityDrive.Net;

/// <summary>
/// The recent streamed poses of one remote object, by server time, and the pose to show at a
/// moment a little in the past: interpolated between the two states around it, or extrapolated
/// from the newest state's velocity for at most <see cref="MaxExtrapolation"/> seconds when the
/// stream is late. A fixed ring, so receiving and sampling allocate nothing.
/// </summary>
public sealed class StateInterpolator
{
    private readonly int[] times;
    private readonly Vector3[] positions;
    private readonly Quaternion[] rotations;
    private readonly Vector3[] velocities;
    private int count;
    private int newest = -1;

    public StateInterpolator(int capacity = 16)
    {
        times = new int[capacity];
        positions = new Vector3[capacity];
        rotations = new Quaternion[capacity];
        velocities = new Vector3[capacity];
    }

    /// <summary>Longest time past the newest state that is guessed from its velocity.</summary>
    public float MaxExtrapolation { get; set; } = 0.5f;

    public int Count => count;

    public int NewestTime => newest < 0 ? 0 : times[newest];

    public void Clear()
    {
        count = 0;
        newest = -1;
    }

    /// <summary>Adds a state; one older than the newest (out of order) is ignored.</summary>
    public bool Add(int serverTime, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        if (newest >= 0 && serverTime <= times[newest])
        {
            return false;
        }
        newest = (newest + 1) % times.Length;
        times[newest] = serverTime;
        positions[newest] = position;
        rotations[newest] = rotation;
        velocities[newest] = velocity;
        count = Math.Min(count + 1, times.Length);
        return true;
    }

    /// <summary>The pose at <paramref name="serverTime"/> (ms); false while nothing was received.</summary>
    public bool Sample(double serverTime, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (count == 0)
        {
            return false;
        }
        if (serverTime >= times[newest])
        {
            float ahead = MathF.Min((float)(serverTime - times[newest]) / 1000f, MaxExtrapolation);
            position = positions[newest] + velocities[newest] * ahead;
            rotation = rotations[newest];
            return true;
        }
        // Walk back from the newest to the pair that brackets the time.
        int later = newest;
        for (int i = 1; i < count; i++)
        {
            int earlier = (newest - i + times.Length) % times.Length;
            if (times[earlier] <= serverTime)
            {
                float t = (float)((serverTime - times[earlier]) / (times[later] - times[earlier]));
                position = Vector3.Lerp(positions[earlier], positions[later], t);
                rotation = Quaternion.Slerp(rotations[earlier], rotations[later], t);
                return true;
            }
            later = earlier;
        }
        position = positions[later];
        rotation = rotations[later];
        return true;
    }
}
