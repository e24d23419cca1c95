using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>
/// Changes the rim size of a wheel model by scaling the vertices near its axle. The rim vertices
/// are found once, and every change starts from the unscaled positions.
/// </summary>
public class WheelScale : Behaviour
{
    public enum Pivot
    {
        XY = 0,
        XZ = 1,
        YZ = 2,
    }

    public MeshFilter? wheel;
    public Pivot pivotTurnPos;

    /// <summary>Vertices nearer than this to the axle, in the face plane, belong to the rim.</summary>
    public float distForVertex;

    public float scaleForce = 1f;
    public float maxForce = 1.5f;
    public float minForce = 0.5f;

    // Editor preview settings; the running game does not use them.
    public Mesh? circle;
    public Vector3 lineOffset;
    public float circleScale;
    public Vector3 circleRotation;
    public bool seeCircle = true;
    public Color colorLine = Color.Green;
    public Color colorMax = Color.Red;
    public Color colorMin = Color.Blue;

    private Vector3[] offsetVertices = Array.Empty<Vector3>();
    private Vector3[] meshVertices = Array.Empty<Vector3>();
    private readonly Dictionary<int, Vector3> newMeshVectors = new();
    private readonly List<int> rimVertices = new();
    private bool isInitialized;

    public bool IsInitialized => isInitialized;

    /// <summary>Once per component: takes the range, records the rim and applies the clamped scale.</summary>
    public void Init(float min, float max)
    {
        if (isInitialized)
        {
            return;
        }
        maxForce = max;
        minForce = min;
        var mesh = wheel.Exists() ? wheel.mesh : null;
        if (mesh is null)
        {
            Log.Warning("The wheel " + Name + " has no mesh to scale.");
            return;
        }
        meshVertices = mesh.vertices;
        offsetVertices = (Vector3[])meshVertices.Clone();
        scaleForce = Maths.Clamp(scaleForce, minForce, maxForce);
        newMeshVectors.Clear();
        rimVertices.Clear();
        for (int i = 0; i < offsetVertices.Length; i++)
        {
            if (IsRim(offsetVertices[i]))
            {
                rimVertices.Add(i);
                newMeshVectors[i] = Scaled(offsetVertices[i], scaleForce);
            }
        }
        Write(mesh);
        isInitialized = true;
    }

    /// <summary>Applies the current scale, clamped into the range, to the rim.</summary>
    public void ChangeWheelScale()
    {
        scaleForce = Maths.Clamp(scaleForce, minForce, maxForce);
        var mesh = wheel.Exists() ? wheel.mesh : null;
        if (!isInitialized || mesh is null)
        {
            return;
        }
        foreach (int i in rimVertices)
        {
            newMeshVectors[i] = Scaled(offsetVertices[i], scaleForce);
        }
        Write(mesh);
    }

    private bool IsRim(Vector3 v) => pivotTurnPos switch
    {
        Pivot.XY => new Vector2(v.X, v.Y).Length() < distForVertex,
        Pivot.XZ => new Vector2(v.X, v.Z).Length() < distForVertex,
        _ => new Vector2(v.Y, v.Z).Length() < distForVertex,
    };

    private Vector3 Scaled(Vector3 v, float s) => pivotTurnPos switch
    {
        Pivot.XY => new Vector3(v.X * s, v.Y * s, v.Z),
        Pivot.XZ => new Vector3(v.X * s, v.Y, v.Z * s),
        _ => new Vector3(v.X, v.Y * s, v.Z * s),
    };

    private void Write(Mesh mesh)
    {
        foreach (var (i, position) in newMeshVectors)
        {
            meshVertices[i] = position;
        }
        mesh.vertices = meshVertices;
    }
}
