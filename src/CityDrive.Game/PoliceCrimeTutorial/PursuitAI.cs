/*
 * Passes the suspect's share of remaining hit points to its name tag every frame; Update skips
 * this while the tag holder or car controller from OnEnable is missing or the full amount is zero.
 */
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>Shows a fleeing suspect's remaining hit points on its floating name tag.</summary>
public class PursuitAI : Behaviour
{
    public ProfileHolder? profile;
    public RaceCarController? raceCar;

    protected override void OnEnable()
    {
        var anchor = SceneObject.GetComponentInChildren<Profile>(includeInactive: true);
        profile = anchor?.GetHolder(true, true);
        raceCar = GetComponent<RaceCarController>();
    }

    protected override void Update()
    {
        if (profile is null || raceCar is null || raceCar.health <= 0)
        {
            return;
        }
        // The cast forces a fractional result: 250 of 1000 gives 0.25.
        profile.SetHealth((float)raceCar.CurrentHealth / raceCar.health);
    }
}
