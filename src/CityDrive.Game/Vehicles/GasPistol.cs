using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A gas station's fuel pistol: its button takes it from the pump into a car's tank and back. It
/// slides into its new holder over <see cref="InteractiveObject.time"/> seconds; dropped away from
/// the station it falls with physics on and vanishes after a while.
/// </summary>
public class GasPistol : InteractiveObject
{
    /// <summary>How long a dropped pistol stays, give or take a quarter.</summary>
    public float lifeTime = 5f;

    private Rigidbody? rig;
    private Collider? col;
    private InteractiveThumb? thumb;
    private Collider[] ropeColliders = Array.Empty<Collider>();
    private Vector3 originPistolPos;
    private Quaternion originPistolRot = Quaternion.Identity;
    private bool isMoving;

    /// <summary>A move into a new holder is running.</summary>
    public bool IsMoving => isMoving;

    /// <summary>Physics on: the pistol falls and cannot be taken (its button is hidden). Off: kinematic, held.</summary>
    public void SetPhysicsEnabled(bool enabled)
    {
        if (rig.Exists())
        {
            rig.isKinematic = !enabled;
        }
        if (col.Exists())
        {
            col.Enabled = enabled;
        }
        foreach (var rope in ropeColliders)
        {
            if (rope.Exists())
            {
                rope.Enabled = enabled;
            }
        }
        if (thumb.Exists())
        {
            thumb.SetVisible(!enabled);
        }
    }

    /// <summary>Slides the pistol into its parent's origin; ignored while another move runs (its end action is dropped).</summary>
    public void MoveToTargetPosition(Action? onEnd)
    {
        if (isMoving || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        isMoving = true;
        originPistolPos = Transform.LocalPosition;
        originPistolRot = Transform.LocalRotation;
        if (StartRoutine(Move(onEnd)) is null)
        {
            isMoving = false;
        }
    }

    /// <summary>Deactivates the pistol after its life time, within a quarter either way.</summary>
    public void DisableDelayed()
    {
        float delay = lifeTime + Rng.Range(-0.25f, 0.25f) * lifeTime;
        CoroutineUtility.Do(this, () => SceneObject.SetActive(false), delay);
    }

    protected override void Awake()
    {
        rig = GetComponent<Rigidbody>();
        foreach (var collider in GetComponents<Collider>())
        {
            if (!collider.isTrigger)
            {
                col = collider;
                break;
            }
        }
        thumb = GetComponent<InteractiveThumb>() ?? GetComponentInChildren<InteractiveThumb>(true);
        var colliders = new List<Collider>();
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(colliders, includeInactive: true);
        }
        colliders.RemoveAll(c => c.isTrigger);
        ropeColliders = colliders.ToArray();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A move cut short by deactivation is over.
        isMoving = false;
        SetPhysicsEnabled(false);
    }

    private IEnumerator Move(Action? onEnd)
    {
        float timer = time;
        while (timer >= 0f)
        {
            float k = time > 0f ? timer / time : 0f;
            Transform.LocalPosition = Vector3.Lerp(Vector3.Zero, originPistolPos, k);
            Transform.LocalRotation = Quaternion.Slerp(Quaternion.Identity, originPistolRot, k);
            timer -= Time.DeltaTime;
            yield return null;
        }
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        isMoving = false;
        onEnd?.Invoke();
    }
}
