namespace CityDrive.Engine;

/// <summary>
/// Runs the per-frame callbacks (update, late update, physics step, interface pass) of every
/// enabled behaviour in an object's active hierarchy, in that order, without allocating: for a
/// paused screen that is kept updating while game time stands still.
/// </summary>
public static class FramePump
{
    public static void Pump(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Walk(root, Callbacks.Update);
        Walk(root, Callbacks.LateUpdate);
        Walk(root, Callbacks.FixedUpdate);
        Walk(root, Callbacks.Gui);
    }

    private static void Walk(SceneObject obj, Callbacks callback)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }
        var components = obj.components;
        // By index: a callback may add or remove components or children as it runs.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsDestroyed: false, IsActiveAndEnabled: true } behaviour
                || (CallbackTable.Of(behaviour.GetType()) & callback) == 0)
            {
                continue;
            }
            switch (callback)
            {
                case Callbacks.Update:
                    behaviour.InvokeUpdate();
                    break;
                case Callbacks.LateUpdate:
                    behaviour.InvokeLateUpdate();
                    break;
                case Callbacks.FixedUpdate:
                    behaviour.InvokeFixedUpdate();
                    break;
                case Callbacks.Gui:
                    behaviour.InvokeGui();
                    break;
            }
        }
        var transform = obj.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            Walk(transform.GetChild(i).SceneObject, callback);
        }
    }
}
