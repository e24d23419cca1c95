/*
 * Turns a target between its standing and fallen poses and tells listeners of each change. Down
 * and Reset set IsDown, raise the event and then call Turn, which animates the move or sets the
 * pose at once.
 */
using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.UI;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>A pop-up target of the shooting gallery: a hit on a standing target turns it down.</summary>
public class ShootingTarget : Behaviour, Hittable
{
    public float time = 0.5f;
    public Vector3 downRotation = new(90f, 0f, 0f);
    public AudioClip? downClip;
    public AudioClip? resetClip;
    public Quaternion initialRotation = Quaternion.Identity;

    /// <summary>The target went down (true) or rose (false).</summary>
    public event Action<ShootingTarget, bool>? onTargetStateChanged;

    public bool IsDown { get; private set; }

    /// <summary>
    /// The tilt is combined with the placed rotation, so a target falls relative to the way it
    /// stands.
    /// </summary>
    private Quaternion DownPose => initialRotation * Maths.Euler(downRotation);

    protected override void Awake() => initialRotation = Transform.Rotation;

    public virtual void Hit(Weapon weapon, SceneObject hitter)
    {
        if (!IsDown)
        {
            Down(true);
        }
    }

    public void Down(bool animate)
    {
        IsDown = true;
        // A listener may raise this same target from inside the event, as a gallery of one does.
        // IsDown is therefore set first, and Turn reads it afresh afterwards.
        onTargetStateChanged?.Invoke(this, true);
        Turn(animate);
    }

    /// <summary>Raises a fallen target; a standing one stays as it is.</summary>
    public void Reset(bool animate)
    {
        if (!IsDown)
        {
            return;
        }
        IsDown = false;
        onTargetStateChanged?.Invoke(this, false);
        Turn(animate);
    }

    private void Turn(bool animate)
    {
        // Ends a turn still under way, so two routines never write the rotation together.
        StopAllRoutines();
        if (animate && SceneObject.ActiveInHierarchy)
        {
            StartRoutine(TurnRoutine(IsDown));
        }
        else
        {
            Transform.Rotation = IsDown ? DownPose : initialRotation;
        }
    }

    private IEnumerator TurnRoutine(bool down)
    {
        yield return null;
        var start = down ? initialRotation : DownPose;
        var end = down ? DownPose : initialRotation;
        GlobalAudioSystem.PlayClipAtPoint(down ? downClip : resetClip, Transform.Position, 1f, null);
        float remaining = time;
        while (remaining > 0f)
        {
            remaining -= Time.DeltaTime;
            // t falls from 1 to 0, hence end before start in the Lerp: with time 0.5 and 0.2
            // remaining it is 0.4, and 60 percent of the turn is done.
            float t = time > 0f ? Math.Clamp(remaining / time, 0f, 1f) : 0f;
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(end, start, t));
            yield return null;
        }
        Transform.Rotation = end;
    }
}
