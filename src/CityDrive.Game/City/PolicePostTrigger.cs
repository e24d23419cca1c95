using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>The checkpoint line inside a police post: only a car inside it can be stopped.</summary>
public class PolicePostTrigger : Behaviour
{
    public PolicePost? post;

    protected override void Awake()
    {
        post = GetComponentInParent<PolicePost>(true);
        if (GetComponent<Collider>() is { } zone)
        {
            zone.isTrigger = true;
        }
    }

    protected override void OnTriggerEnter(Collider other) => post?.OnInnerEnter(other);

    protected override void OnTriggerExit(Collider other) => post?.OnInnerExit(other);
}
