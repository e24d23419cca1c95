namespace CityDrive.Engine;

/// <summary>Keys for this frame, set by the Host or tests before the frame runs; went-down and released flags last one frame.</summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> up = new();

    public void Press(KeyCode key)
    {
        if (held.Add(key))
        {
            down.Add(key);
        }
    }

    public void Release(KeyCode key)
    {
        if (held.Remove(key))
        {
            up.Add(key);
        }
    }

    public bool GetKey(KeyCode key) => held.Contains(key);

    public bool GetKeyDown(KeyCode key) => down.Contains(key);

    public bool GetKeyUp(KeyCode key) => up.Contains(key);

    internal void EndFrame()
    {
        if (down.Count > 0)
        {
            down.Clear();
        }
        if (up.Count > 0)
        {
            up.Clear();
        }
    }
}
