namespace CityDrive.Engine;

/// <summary>
/// The headless stand-in for drawing. Once per frame, after the late update, every renderer that
/// is enabled on an active object is tested against every enabled camera on an active object: it
/// is visible when its world bounds meet a camera's view (frustum, and the cull distance of the
/// renderer's layer). A renderer that becomes visible or invisible tells the behaviours on its
/// object that implement <see cref="IVisibilityReceiver"/>; a renderer that is disabled or
/// deactivated while visible is invisible at once and says so at the next pass.
/// </summary>
public sealed class RendererVisibility
{
    private readonly Runtime runtime;
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> hidden = new();
    private readonly List<Renderer> changed = new();
    private Camera.View[] views = new Camera.View[4];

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
        r.visibilitySlot = renderers.Count;
        r.visible = false;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        if (r.visibility != this)
        {
            return;
        }
        int slot = r.visibilitySlot;
        FreeSlot(renderers, slot).visibilitySlot = slot;
        r.visibility = null;
        r.visibilitySlot = -1;
        if (r.visible)
        {
            r.visible = false;
            hidden.Add(r);
        }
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
        changed.Clear();
        // No callback runs while renderers are tested, so each camera's planes hold for the whole loop.
        if (views.Length < cameras.Count)
        {
            views = new Camera.View[Math.Max(cameras.Count, views.Length * 2)];
        }
        for (int k = 0; k < cameras.Count; k++)
        {
            views[k] = new Camera.View(cameras[k]);
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            bool now = SeenByAnyCamera(r);
            if (now != r.visible)
            {
                r.visible = now;
                changed.Add(r);
            }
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

    private bool SeenByAnyCamera(Renderer r)
    {
        if (cameras.Count == 0)
        {
            return false;
        }
        var bounds = r.Bounds;
        int layer = r.SceneObject.Layer;
        for (int k = 0; k < cameras.Count; k++)
        {
            if (views[k].Sees(bounds, layer))
            {
                return true;
            }
        }
        return false;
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
