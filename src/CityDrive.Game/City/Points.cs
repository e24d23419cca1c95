using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>
/// A scene object whose descendant transforms serve as spawn points and paths: spawners, races and
/// computer drivers read <see cref="points"/> (every active descendant, in hierarchy order).
/// </summary>
public class Points : Behaviour
{
    /// <summary>The cached list; built on first use.</summary>
    public List<Transform>? mPoints;

    /// <summary>Editor colour of the points.</summary>
    public Color gizmosColor = new(0f, 0f, 0.5f, 0.5f);

    /// <summary>Every transform under the object switched on under it, at any depth, in hierarchy order; without the object's own.</summary>
    public List<Transform> points
    {
        get
        {
            if (mPoints is null)
            {
                UpdatePoints();
            }
            return mPoints!;
        }
    }

    /// <summary>The number of direct children, hidden ones included (not the length of <see cref="points"/>).</summary>
    public int Count => Transform.ChildCount;

    public List<Transform> Get() => points;

    public void UpdatePoints()
    {
        var list = mPoints ?? new List<Transform>();
        list.Clear();
        Collect(Transform, list);
        mPoints = list;
    }

    private static void Collect(Transform parent, List<Transform> into)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }
            into.Add(child);
            Collect(child, into);
        }
    }
}
