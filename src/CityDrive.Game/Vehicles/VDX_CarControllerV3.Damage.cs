/*
 * Dents the car's meshes on collisions and eases them back to their rest shape on request.
 * DamageInit chooses the meshes, stores their rest vertices and builds a pool of spark effects.
 * OnCollisionEnter raises the event, plays sparks, weighs the impact and, if it is strong enough,
 * sends each mesh through DeformMesh. RepairStep, run from Update while useDamage is set, works
 * only while repairNow is set and repaired is false. Both share deformableMeshFilters,
 * originalMeshData and workingVertices, which are matched by index and must stay in step.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

// Body collisions: the static collision event, sparks, and dents in the deformable meshes that a
// repair request moves back to their rest shape.
public partial class VDX_CarControllerV3
{
    public bool useDamage = true;

    /// <summary>The rest vertices of each deformable mesh.</summary>
    public Vector3[][]? originalMeshData;
    public MeshFilter[] deformableMeshFilters = Array.Empty<MeshFilter>();
    public float randomizeVertices = 1f;
    public float damageRadius = 0.5f;
    public float minimumVertDistanceForDamagedMesh = 0.002f;
    public bool repaired = true;
    /// <summary>
    /// Running sum of the impacts that reached minimumCollisionForce; the first step of a repair
    /// sets it back to 0.
    /// </summary>
    public float DamageValue;
    public float maximumDamage = 0.5f;
    public float minimumCollisionForce = 5f;
    public float damageMultiplier = 1f;
    public int maximumContactSparkle = 5;
    public List<ParticleSystem> contactSparkeList = new();
    public bool repairNow;
    public Vector3 localVector;
    public Quaternion rot = Quaternion.Identity;

    // Working copies of the meshes' vertices, so dents and repairs allocate nothing.
    private Vector3[][] workingVertices = Array.Empty<Vector3[]>();

    /// <summary>
    /// A list of meshes already filled in is kept; only an empty one is collected from the
    /// children, inactive ones included. Wheel models are left out, so dents stay on the body.
    /// </summary>
    private void DamageInit()
    {
        if (deformableMeshFilters.Length == 0)
        {
            var found = new List<MeshFilter>();
            foreach (var filter in GetComponentsInChildren<MeshFilter>(true))
            {
                if (!IsUnderWheelModel(filter.Transform))
                {
                    found.Add(filter);
                }
            }
            deformableMeshFilters = found.ToArray();
        }
        LoadOriginalMeshData();

        var template = Settings.contactParticles;
        if (template is not null && allContactParticles is not null)
        {
            for (int i = 0; i < maximumContactSparkle; i++)
            {
                var spark = World.Instantiate(template, Transform.Position, Quaternion.Identity, allContactParticles.Transform);
                var effect = spark.GetComponentInChildren<ParticleSystem>(true);
                if (effect.Exists())
                {
                    // Pooled effects wait with emission off until a collision moves them to its
                    // contact point.
                    effect.emissionEnabled = false;
                    contactSparkeList.Add(effect);
                }
            }
        }
    }

    private bool IsUnderWheelModel(Transform t)
    {
        // The walk starts at the transform itself, so a mesh placed directly on a wheel model
        // counts too.
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == FrontLeftWheelTransform || p == FrontRightWheelTransform || p == RearLeftWheelTransform || p == RearRightWheelTransform)
            {
                return true;
            }
        }
        return false;
    }

    private void LoadOriginalMeshData()
    {
        originalMeshData = new Vector3[deformableMeshFilters.Length][];
        workingVertices = new Vector3[deformableMeshFilters.Length][];
        for (int i = 0; i < deformableMeshFilters.Length; i++)
        {
            // A missing filter or mesh gets empty arrays rather than being dropped, which keeps
            // the indexes aligned. The working array is overwritten by dents and repairs, so it
            // must not share storage with the rest array.
            var mesh = deformableMeshFilters[i].Exists() ? deformableMeshFilters[i].mesh : null;
            originalMeshData[i] = mesh is null ? Array.Empty<Vector3>() : mesh.vertices;
            workingVertices[i] = mesh is null ? Array.Empty<Vector3>() : mesh.vertices;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Listeners hear of each collision, even when damage is off or there are no contacts.
        onCollision?.Invoke(this, collision);
        if (canControl && !AIController && !carCamera.Exists())
        {
            carCamera = World.FindObjectOfType<VDX_Camera>();
        }
        if (!useDamage || collision.ContactCount == 0)
        {
            return;
        }

        var first = collision.GetContact(0);
        for (int i = 0; i < contactSparkeList.Count; i++)
        {
            var spark = contactSparkeList[i];
            if (!spark.Exists())
            {
                continue;
            }
            // Idle effects start until one still playing is met, so a burst whose first effect is
            // still running is not restarted by the next hit.
            if (spark.isPlaying)
            {
                break;
            }
            spark.Transform.Position = first.Point;
            spark.emissionEnabled = true;
            spark.Play();
        }

        var relative = collision.RelativeVelocity;
        // The vertical part of an impact (a landing) dents nothing.
        var v = relative * (1f - MathF.Abs(Vector3.Dot(Transform.Up, first.Normal)));
        // A glancing hit counts for less than a square one. The length check avoids normalizing a
        // zero velocity, which would give NaN.
        float cos = relative.LengthSquared() > 1e-12f ? MathF.Abs(Vector3.Dot(first.Normal, Vector3.Normalize(relative))) : 0f;
        float ratio = 1f;
        var other = collision.Rigidbody;
        if (other is not null && rigid is not null && rigid.mass > 0f)
        {
            // A heavier body hits harder: 3000 against a car of 1500 doubles the impact, 150 cuts
            // it to a tenth. Something without a rigid body keeps the ratio at 1.
            ratio = other.mass / rigid.mass;
        }
        // Hitting an upright wall squarely at 10 gives 10 * 1 * 1 = 10, above the default minimum
        // of 5. A flat landing has its normal along the car's up axis, so v and the impact are 0.
        float impact = v.Length() * cos * ratio;
        if (impact < minimumCollisionForce)
        {
            return;
        }
        repaired = false;
        DamageValue += impact;
        // With the default multiplier, a v of length 10 becomes a push of 0.2 at the centre of a
        // dent.
        localVector = Transform.InverseTransformDirection(v) * (damageMultiplier / 50f);
        // If the list of meshes has changed length, the shapes the meshes have now become the new
        // rest shapes.
        if (originalMeshData is null || originalMeshData.Length != deformableMeshFilters.Length)
        {
            LoadOriginalMeshData();
        }
        for (int i = 0; i < deformableMeshFilters.Length; i++)
        {
            var filter = deformableMeshFilters[i];
            if (filter.Exists() && filter.mesh is { } mesh)
            {
                DeformMesh(mesh, originalMeshData![i], i, collision, cos, filter.Transform, rot);
            }
        }
    }

    private void DeformMesh(Mesh mesh, Vector3[] rest, int index, Collision collision, float cos, Transform meshTransform, Quaternion rotation)
    {
        // Starts from the mesh's present shape rather than the rest shape, so dents from
        // successive hits add up.
        var vertices = workingVertices[index];
        if (vertices.Length != mesh.VertexCount)
        {
            vertices = workingVertices[index] = mesh.vertices;
        }
        else
        {
            mesh.Vertices.CopyTo(vertices);
        }
        for (int c = 0; c < collision.ContactCount; c++)
        {
            var p = meshTransform.InverseTransformPoint(collision.GetContact(c).Point);
            for (int k = 0; k < vertices.Length; k++)
            {
                var vertex = vertices[k];
                float distance = Vector3.Distance(p, vertex);
                if (distance < damageRadius)
                {
                    // The jitter is computed from the vertex position, so equal positions get
                    // equal jitter. Its length is randomizeVertices / 500, which is 0.002 by
                    // default.
                    var noise = new Vector3(MathF.Sin(vertex.Y * 1000f), MathF.Sin(vertex.Z * 1000f), MathF.Sin(vertex.X * 100f));
                    noise = noise.LengthSquared() > 1e-12f ? Vector3.Normalize(noise) * (randomizeVertices / 500f) : Vector3.Zero;
                    // The push fades linearly to the edge of the radius: with a radius of 0.5, a
                    // vertex 0.25 away takes half of it, times cos. The jitter does not fade.
                    var offset = localVector * ((damageRadius - distance) / damageRadius * cos) + noise;
                    vertex += Vector3.Transform(offset, rotation);
                }
                // Caps the total distance from rest, not the move of one hit, so repeated hits
                // cannot stretch a vertex past maximumDamage. A maximumDamage of 0 or less turns
                // the cap off.
                if (maximumDamage > 0f && k < rest.Length)
                {
                    var moved = vertex - rest[k];
                    if (moved.Length() > maximumDamage)
                    {
                        vertex = rest[k] + Vector3.Normalize(moved) * maximumDamage;
                    }
                }
                vertices[k] = vertex;
            }
        }
        mesh.SetVertices(vertices);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    private void RepairStep(float dt)
    {
        if (!repairNow || repaired || originalMeshData is null)
        {
            // A request on an undamaged car is dropped here, so it does not linger and undo the
            // next dent.
            if (repairNow && repaired)
            {
                repairNow = false;
            }
            return;
        }
        DamageValue = 0f;
        // Assumed finished until some vertex below proves to be still too far from rest.
        repaired = true;
        for (int i = 0; i < deformableMeshFilters.Length && i < originalMeshData.Length; i++)
        {
            var filter = deformableMeshFilters[i];
            if (!filter.Exists() || filter.mesh is not { } mesh)
            {
                continue;
            }
            var rest = originalMeshData[i];
            var vertices = workingVertices[i];
            if (vertices.Length != mesh.VertexCount)
            {
                vertices = workingVertices[i] = mesh.vertices;
            }
            else
            {
                mesh.Vertices.CopyTo(vertices);
            }
            for (int k = 0; k < vertices.Length && k < rest.Length; k++)
            {
                // Closes a share of the gap each frame: at a dt of 0.02 that is 10%, so an offset
                // of 0.1 becomes 0.09, then 0.081. The gap only shrinks towards 0, which is why
                // the distance threshold decides when the repair ends.
                vertices[k] += (rest[k] - vertices[k]) * (dt * 5f);
                if (Vector3.Distance(rest[k], vertices[k]) >= minimumVertDistanceForDamagedMesh)
                {
                    repaired = false;
                }
            }
            mesh.SetVertices(vertices);
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
        if (repaired)
        {
            repairNow = false;
        }
    }
}
