using CityDrive.Engine;

namespace CityDrive.Host;

/// <summary>
/// Plays the game the way a person would, through the interface only: each frame it looks for the
/// elements its script waits for and presses them when they can take a press.
/// </summary>
public sealed class ScriptedPlayer
{
    private readonly List<(string Path, string Description, Action? Before)> pending = new();
    private readonly List<(string Path, Action<SceneObject> Seen)> watched = new();
    private readonly TerminalView view;

    public ScriptedPlayer(TerminalView view)
    {
        this.view = view;
    }

    /// <summary>
    /// Presses the element at <paramref name="path"/> once, as soon as it can take a press;
    /// <paramref name="before"/> runs just before (to say what the player reads there).
    /// </summary>
    public void PressWhenShown(string path, string description, Action? before = null) => pending.Add((path, description, before));

    /// <summary>Calls <paramref name="seen"/> once, the first frame the element at <paramref name="path"/> is up (a panel that comes and goes within a frame or two).</summary>
    public void SayWhenShown(string path, Action<SceneObject> seen) => watched.Add((path, seen));

    /// <summary>Drops a press still waiting for its element.</summary>
    public void StopWaitingFor(string path) => pending.RemoveAll(p => p.Path == path);

    public int PressCount { get; private set; }

    public void Frame()
    {
        // In the order asked for: panels that come up in the same frame are said in that order.
        for (int i = 0; i < watched.Count;)
        {
            var (path, seen) = watched[i];
            if (World.Find(path) is { ActiveInHierarchy: true } shown)
            {
                watched.RemoveAt(i);
                seen(shown);
            }
            else
            {
                i++;
            }
        }
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var (path, description, before) = pending[i];
            var target = World.Find(path);
            if (target is null || !Pointer.CanReceive(target) || !IsVisible(target))
            {
                continue;
            }
            if (before is not null)
            {
                // Once: a press that does not take is tried again next frame without repeating it.
                before();
                pending[i] = (path, description, null);
            }
            if (Pointer.Click(target))
            {
                view.Line("  player presses " + description);
                pending.RemoveAt(i);
                PressCount++;
            }
        }
    }

    /// <summary>Shown means drawn: every canvas group above it is (almost) opaque.</summary>
    private static bool IsVisible(SceneObject target)
    {
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is not null && group.Enabled && group.alpha < 0.99f)
            {
                return false;
            }
        }
        return true;
    }
}
