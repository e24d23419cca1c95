using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Turns a two-finger pinch into map zoom; panning is off while pinching.</summary>
public class MapTouchHandler : Behaviour
{
    public InteractiveMap? map;

    /// <summary>The pointer event trigger that pans the map.</summary>
    public Behaviour? trigger;

    /// <summary>Objects that, while active, block the pinch zoom.</summary>
    public SceneObject[] blockers = Array.Empty<SceneObject>();

    public float previosTouchDistance;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.TouchCount >= 2)
        {
            foreach (var blocker in blockers)
            {
                if (blocker.Exists() && blocker.ActiveInHierarchy)
                {
                    return;
                }
            }
            if (trigger.Exists())
            {
                trigger.Enabled = false;
            }
            var first = input.GetTouch(0);
            var second = input.GetTouch(1);
            float distance = Vector2.Distance(first.position, second.position);
            float previous = second.phase == TouchPhase.Began ? distance : previosTouchDistance;
            previosTouchDistance = distance;
            if (map.Exists())
            {
                map.OnZoom(distance - previous);
            }
            return;
        }
        previosTouchDistance = 0f;
        if (trigger.Exists())
        {
            trigger.Enabled = true;
        }
    }
}
