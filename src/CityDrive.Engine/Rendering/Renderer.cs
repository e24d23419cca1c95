using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Something drawn on its object. Headless it draws nothing; its shape is a box in the object's
/// space (<see cref="localCenter"/>, <see cref="localSize"/>, from content), which gives its world bounds.
/// </summary>
public partial class Renderer : Behaviour
{
    public Vector3 localCenter;

    public Vector3 localSize = Vector3.One;

    private Material[] shared = Array.Empty<Material>();
    private bool ownCopies;

    /// <summary>The material list as content or code set it; a copy of the list is returned.</summary>
    public Material[] sharedMaterials
    {
        get => (Material[])shared.Clone();
        set
        {
            shared = value is null ? Array.Empty<Material>() : (Material[])value.Clone();
            ownCopies = false;
        }
    }

    /// <summary>
    /// The renderer's own materials: the first read replaces the shared ones with copies, so that
    /// changing them leaves other renderers alone. A copy of the list is returned.
    /// </summary>
    public Material[] materials
    {
        get
        {
            if (!ownCopies)
            {
                for (int i = 0; i < shared.Length; i++)
                {
                    if (shared[i] is not null)
                    {
                        shared[i] = new Material(shared[i]);
                    }
                }
                ownCopies = true;
            }
            return (Material[])shared.Clone();
        }
        set
        {
            shared = value is null ? Array.Empty<Material>() : (Material[])value.Clone();
            ownCopies = true;
        }
    }

    public int MaterialCount => shared.Length;

    /// <summary>The box in the object's own space.</summary>
    public Bounds LocalBounds => new(localCenter, localSize);

    /// <summary>The world-space box around the local box as the object's transform places it.</summary>
    public Bounds Bounds
    {
        get
        {
            var transform = Transform;
            var half = localSize * 0.5f;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int corner = 0; corner < 8; corner++)
            {
                var local = localCenter + new Vector3(
                    (corner & 1) == 0 ? -half.X : half.X,
                    (corner & 2) == 0 ? -half.Y : half.Y,
                    (corner & 4) == 0 ? -half.Z : half.Z);
                var world = transform.TransformPoint(local);
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
            }
            var bounds = default(Bounds);
            bounds.SetMinMax(min, max);
            return bounds;
        }
    }
}
