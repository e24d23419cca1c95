using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// Bandits turned hostile by a first knock-down: each still standing takes its armed pose after a
/// random delay of up to six seconds and keeps facing the player while the run lasts; when the run
/// stops they stand at ease again.
/// </summary>
internal sealed class HostileBandits
{
    public const float MAX_ANGRY_DELAY = 6f;

    public const int ANGRY_STAGE = 2;

    private readonly Mission mission;
    private readonly IReadOnlyList<MissionHuman> bandits;

    public HostileBandits(Mission mission, IReadOnlyList<MissionHuman> bandits)
    {
        this.mission = mission;
        this.bandits = bandits;
    }

    /// <summary>The hostile routine runs.</summary>
    public bool Angry { get; private set; }

    /// <summary>Starts the routine once; later knock-downs change nothing here.</summary>
    public void Provoke()
    {
        if (Angry)
        {
            return;
        }
        Angry = true;
        mission.StartRoutine(Routine(mission.RunNumber));
    }

    /// <summary>The bandits still standing stand at ease; the finish stops the routine before it can.</summary>
    public void StandDown()
    {
        for (int i = 0; i < bandits.Count; i++)
        {
            var bandit = bandits[i];
            if (bandit.Exists() && !bandit.IsKnockedDown)
            {
                bandit.SetStage(0);
            }
        }
        Angry = false;
    }

    private IEnumerator Routine(int run)
    {
        for (int i = 0; i < bandits.Count; i++)
        {
            var bandit = bandits[i];
            if (bandit.Exists() && !bandit.IsKnockedDown)
            {
                CoroutineUtility.Do(mission, () =>
                {
                    if (bandit.Exists() && !bandit.IsKnockedDown && mission.RunNumber == run)
                    {
                        bandit.SetStage(ANGRY_STAGE);
                    }
                }, Rng.Range(0f, MAX_ANGRY_DELAY));
            }
        }
        while (mission.IsRunning && mission.RunNumber == run)
        {
            var face = FaceTarget();
            for (int i = 0; i < bandits.Count; i++)
            {
                var bandit = bandits[i];
                if (bandit.Exists() && !bandit.IsKnockedDown)
                {
                    var to = face - bandit.Transform.Position;
                    to.Y = 0f;
                    if (to.LengthSquared() > 1e-6f)
                    {
                        bandit.Transform.Rotation = Maths.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
                    }
                }
            }
            yield return null;
        }
        StandDown();
    }

    private static Vector3 FaceTarget()
    {
        var controller = Mission.gameController;
        if (controller is { IsPlayerInCar: true } && controller.CurrentCar?.transform is { } car && car.SceneObject.Exists())
        {
            return car.Position;
        }
        return StaticCamera.Position;
    }
}
