namespace CityDrive.Engine;

/// <summary>A behaviour attached to an animation state: told when the state is entered and left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, int layerIndex)
    {
    }
}
