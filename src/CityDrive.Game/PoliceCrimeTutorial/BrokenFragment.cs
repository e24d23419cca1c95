using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// A prepared piece of a broken pane: it falls under physics when shown, hides itself after its
/// lifetime and goes back to the place it woke at, so a pane breaks again without spawning anything.
/// </summary>
public class BrokenFragment : Behaviour
{
    public const float LIFE_TIME = 30f;
    public const float MASS = 0.1f;

    public Vector3 originPos;
    public Vector3 originEulers;
    public Rigidbody? rig;

    private WaitForSeconds? lifeWait;

    protected override void Awake()
    {
        originPos = Transform.Position;
        originEulers = Maths.ToEuler(Transform.Rotation);
        rig = SceneObject.AddComponent<Rigidbody>();
        rig.mass = MASS;
        rig.isKinematic = true;
    }

    protected override void OnEnable()
    {
        if (rig.Exists())
        {
            rig.ResetInertiaTensor();
            rig.velocity = Vector3.Zero;
            rig.angularVelocity = Vector3.Zero;
            rig.isKinematic = false;
        }
        lifeWait ??= new WaitForSeconds(LIFE_TIME);
        StartRoutine(Expire());
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        if (rig.Exists())
        {
            rig.isKinematic = true;
            rig.velocity = Vector3.Zero;
            rig.angularVelocity = Vector3.Zero;
        }
        Transform.SetPositionAndRotation(originPos, Maths.Euler(originEulers));
    }

    private System.Collections.IEnumerator Expire()
    {
        yield return lifeWait;
        SceneObject.SetActive(false);
    }
}
