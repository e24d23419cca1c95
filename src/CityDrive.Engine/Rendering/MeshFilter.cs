namespace CityDrive.Engine;

/// <summary>
/// Holds the mesh of an object. <see cref="sharedMesh"/> is the mesh as loaded, shared by every
/// object that uses it; <see cref="mesh"/> is this object's own copy, made on first use, so that
/// rewriting it changes no other object.
/// </summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    private Mesh? instance;

    /// <summary>This object's own mesh; null without a shared mesh to copy.</summary>
    public Mesh? mesh
    {
        get
        {
            if (instance.Exists())
            {
                return instance;
            }
            if (!sharedMesh.Exists())
            {
                return null;
            }
            instance = sharedMesh.Copy();
            sharedMesh = instance;
            return instance;
        }
        set
        {
            instance = value;
            sharedMesh = value;
        }
    }
}
