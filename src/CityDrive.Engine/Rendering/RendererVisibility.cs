using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// The headless stand-in for drawing. Once per frame, after the late update, every renderer that
/// is enabled on an active object is tested against every enabled camera on an active object: it
/// is visible when its world bounds meet a camera's view (frustum, and the cull distance of the
/// renderer's layer). A renderer that becomes visible or invisible tells the behaviours on its
/// object that implement <see cref="IVisibilityReceiver"/>; a renderer that is disabled or
/// deactivated while visible is invisible at once and says so at the next pass.
/// </summary>
/// <remarks>
/// Each renderer's world box and layer are kept in flat arrays by slot and placed again only when
/// its pose, box or layer changes. While no camera moves, only the renderers placed again are
/// tested; a camera that moves has every box tested, straight from the arrays.
/// </remarks>
public sealed class RendererVisibility
{
    // A delegate made once: sorting through a comparer object would make one per sort.
    private static readonly Comparison<Renderer> BySlot = static (a, b) => a.visibilitySlot.CompareTo(b.visibilitySlot);

    private readonly Runtime runtime;
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> hidden = new();
    private readonly List<Renderer> changed = new();
    private readonly List<Renderer> moved = new();
    // Each camera's planes and cull distances at the last pass.
    private Camera.View[] views = new Camera.View[4];
    private float[] far = new float[4 * Camera.LayerCount];
    private int lastCameraCount = -1;
    private bool boundsStale;

    // By slot, beside the renderers list.
    private Vector3[] centers = new Vector3[64];
    private Vector3[] extents = new Vector3[64];
    private int[] layers = new int[64];
    private bool[] seen = new bool[64];

    /// <summary>Camera components that exist (on any object, active or not), so "no camera" needs no search.</summary>
    internal int cameraComponents;

    private RendererVisibility(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>The visibility pass of a runtime, made on first use.</summary>
    public static RendererVisibility For(Runtime runtime)
    {
        var pass = runtime.Services.Get<RendererVisibility>();
        if (pass is null)
        {
            pass = new RendererVisibility(runtime);
            runtime.Services.Register(pass);
        }
        return pass;
    }

    /// <summary>Renderers taking part (enabled on active objects).</summary>
    public int RendererCount => renderers.Count;

    public int CameraCount => cameras.Count;

    /// <summary>The renderers taking part, for drawing.</summary>
    internal List<Renderer> All => renderers;

    internal void Add(Renderer r)
    {
        if (r.visibility == this)
        {
            return;
        }
        r.visibility = this;
        int slot = renderers.Count;
        r.visibilitySlot = slot;
        r.visible = false;
        renderers.Add(r);
        if (slot == centers.Length)
        {
            int size = slot * 2;
            Array.Resize(ref centers, size);
            Array.Resize(ref extents, size);
            Array.Resize(ref layers, size);
            Array.Resize(ref seen, size);
        }
        seen[slot] = false;
        if (moved.Count > 2 * renderers.Count + 64)
        {
            // Scenes loaded back to back, with no pass between them, leave the renderers they
            // removed queued here: drop those before the queue holds every scene ever loaded.
            DropRemovedFromQueue();
        }
        if (moved.Capacity < renderers.Count)
        {
            // Grown with the renderers, so a frame in which more of them move than ever before allocates nothing.
            moved.Capacity = renderers.Capacity;
            changed.Capacity = renderers.Capacity;
        }
        var t = r.Transform;
        r.nextOnTransform = t.renderers;
        t.renderers = r;
        Moved(r);
    }

    internal void Remove(Renderer r)
    {
        if (r.visibility != this)
        {
            return;
        }
        int slot = r.visibilitySlot, last = renderers.Count - 1;
        FreeSlot(renderers, slot).visibilitySlot = slot;
        centers[slot] = centers[last];
        extents[slot] = extents[last];
        layers[slot] = layers[last];
        seen[slot] = seen[last];
        r.visibility = null;
        r.visibilitySlot = -1;
        Unlink(r);
        if (r.visible)
        {
            r.visible = false;
            hidden.Add(r);
        }
    }

    private void DropRemovedFromQueue()
    {
        int kept = 0;
        for (int i = 0; i < moved.Count; i++)
        {
            var r = moved[i];
            if (r.visibility == this)
            {
                moved[kept++] = r;
            }
            else
            {
                r.movedQueued = false;
            }
        }
        moved.RemoveRange(kept, moved.Count - kept);
    }

    /// <summary>The renderer's pose, box or layer changed: it is placed again at the next pass.</summary>
    internal void Moved(Renderer r)
    {
        if (cameras.Count == 0)
        {
            // Nothing looks: no renderer is placed until a camera comes, and then all of them are.
            boundsStale = true;
            return;
        }
        if (!r.movedQueued)
        {
            r.movedQueued = true;
            moved.Add(r);
        }
    }

    private static void Unlink(Renderer r)
    {
        var t = r.Transform;
        if (t.renderers == r)
        {
            t.renderers = r.nextOnTransform;
        }
        else
        {
            for (var p = t.renderers; p is not null; p = p.nextOnTransform)
            {
                if (p.nextOnTransform == r)
                {
                    p.nextOnTransform = r.nextOnTransform;
                    break;
                }
            }
        }
        r.nextOnTransform = null;
    }

    internal void Add(Camera c)
    {
        if (c.visibility == this)
        {
            return;
        }
        c.visibility = this;
        c.visibilitySlot = cameras.Count;
        cameras.Add(c);
    }

    internal void Remove(Camera c)
    {
        if (c.visibility != this)
        {
            return;
        }
        int slot = c.visibilitySlot;
        FreeSlot(cameras, slot).visibilitySlot = slot;
        c.visibility = null;
        c.visibilitySlot = -1;
    }

    /// <summary>Frees a slot in constant time by moving the last item into it; returns that item, whose slot the caller updates.</summary>
    private static T FreeSlot<T>(List<T> list, int slot)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[slot] = moved;
        list.RemoveAt(last);
        return moved;
    }

    /// <summary>Runs the pass now: the runtime calls it after each frame's late update.</summary>
    public void Update()
    {
        if (cameras.Count == 0 && lastCameraCount == 0 && hidden.Count == 0 && moved.Count == 0)
        {
            // Nothing looks and nothing is visible.
            return;
        }
        changed.Clear();
        // No callback runs while renderers are tested, so each camera's planes hold for the whole loop.
        bool viewsChanged = TakeViews();
        if (boundsStale && cameras.Count > 0)
        {
            // Renderers moved while no camera looked: every box is placed again, and tested.
            boundsStale = false;
            viewsChanged = true;
            for (int slot = 0; slot < renderers.Count; slot++)
            {
                Place(renderers[slot], slot);
            }
        }
        for (int i = 0; i < moved.Count; i++)
        {
            var r = moved[i];
            r.movedQueued = false;
            if (r.visibility != this)
            {
                continue;
            }
            int slot = r.visibilitySlot;
            Place(r, slot);
            if (!viewsChanged)
            {
                Test(slot);
            }
        }
        moved.Clear();
        if (viewsChanged)
        {
            for (int slot = 0; slot < renderers.Count; slot++)
            {
                Test(slot);
            }
        }
        else if (changed.Count > 1)
        {
            // Notices go out in slot order, as a pass over every renderer gives them.
            changed.Sort(BySlot);
        }
        // Renderers that went away while visible speak first; they left before this pass looked.
        for (int i = 0; i < hidden.Count; i++)
        {
            if (!hidden[i].visible)
            {
                Notify(hidden[i], false);
            }
        }
        hidden.Clear();
        for (int i = 0; i < changed.Count; i++)
        {
            var r = changed[i];
            // A receiver of an earlier notice may have switched this one off or on again.
            if (r.visibility == this)
            {
                Notify(r, r.visible);
            }
        }
        changed.Clear();
    }

    private void Place(Renderer r, int slot)
    {
        var bounds = r.Bounds;
        centers[slot] = bounds.Center;
        extents[slot] = bounds.Extents;
        layers[slot] = r.SceneObject.Layer;
    }

    /// <summary>Takes every camera's planes and cull distances; true when any differ from the last pass.</summary>
    private bool TakeViews()
    {
        int count = cameras.Count;
        if (views.Length < count)
        {
            int size = Math.Max(count, views.Length * 2);
            views = new Camera.View[size];
            far = new float[size * Camera.LayerCount];
            lastCameraCount = -1;
        }
        bool changedViews = count != lastCameraCount;
        for (int k = 0; k < count; k++)
        {
            var view = new Camera.View(cameras[k]);
            changedViews |= !view.SameAs(views[k]);
            views[k] = view;
            for (int layer = 0, at = k * Camera.LayerCount; layer < Camera.LayerCount; layer++, at++)
            {
                float distance = cameras[k].CullDistance(layer);
                changedViews |= distance != far[at];
                far[at] = distance;
            }
        }
        lastCameraCount = count;
        return changedViews;
    }

    private void Test(int slot)
    {
        bool now = false;
        var center = centers[slot];
        var extent = extents[slot];
        int layer = layers[slot];
        for (int k = 0; k < cameras.Count && !now; k++)
        {
            now = views[k].Sees(center, extent, far[k * Camera.LayerCount + layer]);
        }
        if (now != seen[slot])
        {
            seen[slot] = now;
            var r = renderers[slot];
            r.visible = now;
            changed.Add(r);
        }
    }

    private void Notify(Renderer r, bool nowVisible)
    {
        if (r.IsDestroyed)
        {
            return;
        }
        var components = r.SceneObject.Components;
        // By index: a receiver may add or remove components while it hears the notice.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IVisibilityReceiver receiver and Behaviour b && b.IsActiveAndEnabled)
            {
                try
                {
                    if (nowVisible)
                    {
                        receiver.OnBecameVisible();
                    }
                    else
                    {
                        receiver.OnBecameInvisible();
                    }
                }
                catch (Exception ex)
                {
                    runtime.ReportException(b, ex);
                }
            }
        }
    }
}
