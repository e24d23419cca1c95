using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>The policeman of a post: a weapon hit on him fines the player; his animation shows whether a driver is caught.</summary>
public class Policeman : Behaviour, Hittable
{
    public const string STAGE = "stage";

    public int defaultStage;
    public int caughtStage = 1;
    public Animator? animator;
    public PolicePost? post;

    protected override void Awake()
    {
        animator = GetComponentInChildren<Animator>(true);
        post = GetComponentInParent<PolicePost>(true);
        animator?.SetInteger(STAGE, defaultStage);
    }

    public void Hit(Weapon weapon, SceneObject hitter) => post?.OnPolicemanHit();

    public void OnCaughtCriminal() => animator?.SetInteger(STAGE, caughtStage);

    public void OnReleased() => animator?.SetInteger(STAGE, defaultStage);
}
