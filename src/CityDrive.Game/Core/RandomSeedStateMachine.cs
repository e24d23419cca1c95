using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>On entering its animation state, draws a random seed so the animation can branch at random.</summary>
public class RandomSeedStateMachine : StateMachineBehaviour
{
    public string seedParameterName = "seed";

    /// <summary>Seeds are drawn from [0, maxSeed).</summary>
    public int maxSeed = 2;

    public override void OnStateEnter(Animator animator, int layerIndex) =>
        animator.SetInteger(seedParameterName, Rng.Range(0, maxSeed));
}
