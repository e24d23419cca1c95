using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Something drawn on its object. Headless it draws nothing; its shape is a box in the object's
/// space (<see cref="localCenter"/>, <see cref="localSize"/>, from content), which gives its world bounds.
/// </summary>
public partial class Renderer : Behaviour
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 localCenter
    {
        get => center;
        set
        {
            center = value;
            visibility?.Moved(this);
        }
    }

    public Vector3 localSize
    {
        get => size;
        set
        {
            size = value;
            visibility?.Moved(this);
        }
    }

    private Material[] shared = Array.Empty<Material>();
    private bool ownCopies;
    private Bounds cachedBounds;
    private int boundsVersion;
    private Vector3 boundsCenter;
    private Vector3 boundsSize;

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

    /// <summary>One shared material without copying the list; none outside it.</summary>
    public Material? GetSharedMaterial(int index) => index >= 0 && index < shared.Length ? shared[index] : null;

    /// <summary>The box in the object's own space.</summary>
    public Bounds LocalBounds => new(localCenter, localSize);

    /// <summary>The world-space box around the local box as the object's transform places it.</summary>
    public Bounds Bounds
    {
        get
        {
            // Kept while the pose and the local box hold: most renderers stand still.
            var transform = Transform;
            int version = transform.PoseVersion;
            if (version != boundsVersion || localCenter != boundsCenter || localSize != boundsSize)
            {
                var m = transform.LocalToWorldMatrix;
                var half = Vector3.Abs(localSize * 0.5f);
                var center = Vector3.Transform(localCenter, m);
                // The box's corners reach this far along each world axis.
                var extents = new Vector3(
                    MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                    MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                    MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
                cachedBounds = new Bounds { Center = center, Extents = extents };
                boundsVersion = version;
                boundsCenter = localCenter;
                boundsSize = localSize;
            }
            return cachedBounds;
        }
    }
}
