/*
 * Keeps tyre marks as a ring of sections and turns them into one world-space mesh. A wheel passes
 * the index it got from its last AddSkidMark call back into the next one, which links sections
 * into a strip; -1 starts a new strip. Indices count up without wrapping, and only the slot is
 * taken modulo the ring size, so an overwritten section can be recognised by its index. LateUpdate
 * then writes a quad for each section whose predecessor is still in the ring. Awake sizes or
 * reuses the buffers, and OnDestroy hands them on to the next instance.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The scene's one skid-mark mesh, shared by every wheel: a ring of sections that wheels append
/// to, rebuilt into quads late in a frame in which marks were added.
/// </summary>
public class VDX_Skidmarks : Behaviour
{
    public const string OBJECT_NAME = "Skidmarks";

    /// <summary>One point of a mark strip.</summary>
    public struct MarkSection
    {
        public Vector3 pos;
        public Vector3 normal;
        public Vector4 tangent;
        public Vector3 posl;
        /// <summary>
        /// Left and right edge points. A strip's first section has no direction yet, so its edges
        /// are filled in when the second section arrives.
        /// </summary>
        public Vector3 posr;
        public float intensity;
        /// <summary>
        /// Running index of the previous section in the strip, not a slot number; -1 marks a
        /// strip's start.
        /// </summary>
        public int lastIndex;
    }

    private static VDX_Skidmarks? instance;

    /// <summary>
    /// Ring size, at least 1. It must stay unchanged after Awake, because the buffers are sized
    /// from it and slots are worked out with it.
    /// </summary>
    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    /// <summary>
    /// Sections added so far, which is also the next index to be returned; it keeps growing after
    /// the ring is full.
    /// </summary>
    public int numMarks;
    public bool needToUpdate;

    private Mesh mesh = null!;
    private MarkSection[] skidmarks = Array.Empty<MarkSection>();
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector4[] tangents = Array.Empty<Vector4>();
    private Color[] colors = Array.Empty<Color>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private int[] triangles = Array.Empty<int>();

    static VDX_Skidmarks()
    {
        ProcessState.Register(() => instance = null);
    }

    /// <summary>The scene's skid marks; made from the settings' template (or plainly) when there are none.</summary>
    public static VDX_Skidmarks Instance
    {
        get
        {
            // Looks in order for the cached instance, one already in the scene, one made from the
            // template, and last a plain new object.
            if (instance.Exists() && instance.SceneObject.Exists())
            {
                return instance;
            }
            instance = World.FindObjectOfType<VDX_Skidmarks>();
            if (instance is not null)
            {
                return instance;
            }
            var template = VDX_Settings.Instance.skidmarksManager;
            if (template is not null)
            {
                instance = World.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponentInChildren<VDX_Skidmarks>(true);
            }
            if (instance is null)
            {
                instance = new SceneObject(OBJECT_NAME).AddComponent<VDX_Skidmarks>();
            }
            return instance;
        }
    }

    /// <summary>The mesh the marks are drawn with.</summary>
    public Mesh Mesh => mesh;

    /// <summary>A copy of one stored section (tests and diagnostics).</summary>
    public MarkSection GetSection(int index) => skidmarks[index % skidmarks.Length];

    /// <summary>
    /// The ring and mesh buffers of skid marks destroyed with their scene, kept by the runtime for
    /// the next scene's: each load would otherwise make some 360 KB of them again.
    /// </summary>
    private sealed class SpareBuffers
    {
        /// <summary>
        /// Null while the buffers are in use by an instance, which marks the spare set as taken.
        /// </summary>
        public MarkSection[]? Skidmarks;
        public Vector3[] Vertices = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public Vector4[] Tangents = Array.Empty<Vector4>();
        public Color[] Colors = Array.Empty<Color>();
        public Vector2[] Uvs = Array.Empty<Vector2>();
        public int[] Triangles = Array.Empty<int>();
    }

    protected override void Awake()
    {
        maxMarks = Math.Max(maxMarks, 1);
        // The arrays are stored as one set, so a matching ring length means the other buffers have
        // matching sizes too.
        if (Runtime.Services.Get<SpareBuffers>() is { Skidmarks: { } ring } spare && ring.Length == maxMarks)
        {
            // Taken out first, so that a second instance waking later cannot share the same ring.
            spare.Skidmarks = null;
            skidmarks = ring;
            vertices = spare.Vertices;
            normals = spare.Normals;
            tangents = spare.Tangents;
            colors = spare.Colors;
            uvs = spare.Uvs;
            triangles = spare.Triangles;
            // Only the ring is read before it is written; the mesh buffers are filled before each use.
            Array.Clear(skidmarks);
        }
        else
        {
            skidmarks = new MarkSection[maxMarks];
            vertices = new Vector3[maxMarks * 4];
            normals = new Vector3[maxMarks * 4];
            tangents = new Vector4[maxMarks * 4];
            colors = new Color[maxMarks * 4];
            uvs = new Vector2[maxMarks * 4];
            triangles = new int[maxMarks * 6];
        }
        for (int i = 0; i < skidmarks.Length; i++)
        {
            // A zeroed section would read as linked to section 0, so the no-predecessor value is
            // written explicitly.
            skidmarks[i].lastIndex = -1;
        }
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        mesh = filter.mesh ?? new Mesh("Skidmarks");
        filter.mesh = mesh;
        // The marks are in world coordinates.
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        if (!instance.Exists())
        {
            instance = this;
        }
    }

    protected override void OnDestroy()
    {
        // Nothing to hand over if Awake never ran or the buffers were already given away.
        if (skidmarks.Length == 0)
        {
            return;
        }
        var spare = Runtime.Services.Get<SpareBuffers>();
        if (spare is null)
        {
            spare = new SpareBuffers();
            Runtime.Services.Register(spare);
        }
        spare.Skidmarks = skidmarks;
        spare.Vertices = vertices;
        spare.Normals = normals;
        spare.Tangents = tangents;
        spare.Colors = colors;
        spare.Uvs = uvs;
        spare.Triangles = triangles;
        // This instance lets go of the ring it gave away; later AddSkidMark calls meet the empty
        // array and return -1.
        skidmarks = Array.Empty<MarkSection>();
    }

    /// <summary>Appends a section; returns its index for the next call, or -1 for a negative intensity.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (intensity > 1f)
        {
            intensity = 1f;
        }
        if (intensity < 0f || skidmarks.Length == 0)
        {
            return -1;
        }
        ref var section = ref skidmarks[numMarks % maxMarks];
        // Lifted along the ground normal, so the mark lies just above the surface instead of in
        // the same plane.
        section.pos = pos + normal * groundOffset;
        section.normal = normal;
        section.intensity = intensity;
        section.lastIndex = lastIndex;
        if (lastIndex != -1)
        {
            ref var last = ref skidmarks[lastIndex % maxMarks];
            // Sideways direction of the strip. Moving along +Z on ground with normal +Y gives (-1,
            // 0, 0), so with the default width posl lies 0.1375 to the -X side and posr 0.1375 to
            // the +X side.
            var cross = Vector3.Cross(section.pos - last.pos, normal);
            // Two sections at almost the same point give no direction; normalizing that would
            // yield NaN, so the edges collapse onto the centre instead.
            var side = cross.LengthSquared() > 1e-12f ? Vector3.Normalize(cross) : Vector3.Zero;
            section.posl = section.pos + side * markWidth * 0.5f;
            section.posr = section.pos - side * markWidth * 0.5f;
            section.tangent = new Vector4(side, 1f);
            // The previous section began the strip and now gets its edges from this first segment.
            // Later sections keep the edges they already have, so neighbouring quads share them.
            if (last.lastIndex == -1)
            {
                last.tangent = section.tangent;
                last.posl = last.pos + side * markWidth * 0.5f;
                last.posr = last.pos - side * markWidth * 0.5f;
            }
        }
        needToUpdate = true;
        int index = numMarks;
        numMarks++;
        return index;
    }

    protected override void LateUpdate()
    {
        if (!needToUpdate)
        {
            return;
        }
        needToUpdate = false;
        mesh.Clear();
        int quads = 0;
        // Until the ring fills, only the first numMarks slots hold sections.
        int count = Math.Min(numMarks, maxMarks);
        for (int i = 0; i < count; i++)
        {
            // With 1024 slots and 1030 sections added, a lastIndex of 5 is rejected because slot 5
            // now holds section 1029, while a lastIndex of 6 is still intact.
            ref readonly var section = ref skidmarks[i];
            // A strip start, or a section whose previous one the ring has overwritten, draws nothing.
            if (section.lastIndex == -1 || section.lastIndex < numMarks - maxMarks)
            {
                continue;
            }
            ref readonly var last = ref skidmarks[section.lastIndex % maxMarks];
            // Counted by quads written, not by slot, so skipped sections leave no holes in the
            // buffers.
            int v = quads * 4;
            vertices[v] = last.posl;
            vertices[v + 1] = last.posr;
            vertices[v + 2] = section.posl;
            vertices[v + 3] = section.posr;
            normals[v] = last.normal;
            normals[v + 1] = last.normal;
            normals[v + 2] = section.normal;
            normals[v + 3] = section.normal;
            tangents[v] = last.tangent;
            tangents[v + 1] = last.tangent;
            tangents[v + 2] = section.tangent;
            tangents[v + 3] = section.tangent;
            // The slip strength goes into alpha only, so a mark fades between its two sections.
            colors[v] = new Color(0f, 0f, 0f, last.intensity);
            colors[v + 1] = colors[v];
            colors[v + 2] = new Color(0f, 0f, 0f, section.intensity);
            colors[v + 3] = colors[v + 2];
            uvs[v] = new Vector2(0f, 0f);
            uvs[v + 1] = new Vector2(1f, 0f);
            uvs[v + 2] = new Vector2(0f, 1f);
            uvs[v + 3] = new Vector2(1f, 1f);
            int t = quads * 6;
            // Two triangles share the edge from v+1 to v+2; the second quad, with v = 4, becomes
            // 4, 6, 5 and 6, 7, 5.
            triangles[t] = v;
            triangles[t + 1] = v + 2;
            triangles[t + 2] = v + 1;
            triangles[t + 3] = v + 2;
            triangles[t + 4] = v + 3;
            triangles[t + 5] = v + 1;
            quads++;
        }
        // The buffers still hold older data past the last quad, so just the filled part is passed
        // on.
        mesh.SetVertices(vertices.AsSpan(0, quads * 4));
        mesh.SetNormals(normals.AsSpan(0, quads * 4));
        mesh.SetTangents(tangents.AsSpan(0, quads * 4));
        mesh.SetColors(colors.AsSpan(0, quads * 4));
        mesh.SetUVs(uvs.AsSpan(0, quads * 4));
        mesh.SetTriangles(triangles.AsSpan(0, quads * 6));
        mesh.RecalculateBounds();
    }
}
