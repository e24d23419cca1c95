using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// Gives a pursuit that has been won a new route with its spawn points and briefing place, and a
/// new random set of suspects, again after every win. Until the first win the scene's own set-up holds.
/// </summary>
public class PursuitMissionRandomizer : Behaviour
{
    /// <summary>One alternative chase: the route, where the suspects start and the briefing place.</summary>
    public sealed class Config
    {
        public VDX_AIWaypointsContainer? waypoints;
        public SpawnPoints? spawn;
        public Engine.Transform? missionPlace;
    }

    /// <summary>One kind of suspect the draw picks from.</summary>
    public sealed class AIConfig
    {
        public string car = "sedan";
        public int tear;
        public int mass = 1000;
        public int health = 1000;
        public int healthBonus;
    }

    public PursuitMission? mission;
    public Config[] configs = Array.Empty<Config>();
    public int minCount = 1;
    public int maxCount = 3;

    /// <summary>Hit points scale over the number of suspects: a lone one gets more than each of three.</summary>
    public AnimationCurve aiHealthMultiplier = new(new Keyframe(1f, 1.5f, 0f, 0f), new Keyframe(3f, 1f, 0f, 0f));
    public AIConfig[] randomAI = Array.Empty<AIConfig>();

    private Action<Mission>? finishedHandler;

    /// <summary>Why the lists cannot be drawn from; null when they can.</summary>
    public string? Problem
    {
        get
        {
            if (configs.Length == 0)
            {
                return "its randomiser has no chase to choose from";
            }
            if (randomAI.Length == 0)
            {
                return "its randomiser has no suspect to choose from";
            }
            if (minCount > maxCount)
            {
                return "its randomiser's minCount " + minCount + " is above maxCount " + maxCount;
            }
            return null;
        }
    }

    protected override void OnEnable()
    {
        if (!mission.Exists())
        {
            return;
        }
        mission.RandomizerProblem = Problem;
        // The mission logs the refusal; a set-up it refuses is left as it is.
        mission.CheckSetup();
        RefreshPursuitConfig();
        finishedHandler ??= OnMissionFinished;
        mission.onFinished -= finishedHandler;
        mission.onFinished += finishedHandler;
    }

    protected override void OnDisable()
    {
        if (mission.Exists() && finishedHandler is not null)
        {
            mission.onFinished -= finishedHandler;
        }
    }

    private void OnMissionFinished(Mission finished)
    {
        if (finished.Result == Mission.MissionResult.SUCCESS)
        {
            RefreshPursuitConfig();
        }
    }

    /// <summary>Draws a chase and a set of suspects for a pursuit won at least once.</summary>
    public void RefreshPursuitConfig()
    {
        if (!mission.Exists() || !mission.IsCompleted || Problem is not null)
        {
            return;
        }
        var config = configs.GetRandom()!;
        mission.waypoints = config.waypoints;
        mission.aiSpawn = config.spawn;
        mission.missionPlace = config.missionPlace;
        GenerateRandomAiCars();
        mission.CheckSetup();
    }

    public void GenerateRandomAiCars()
    {
        if (!mission.Exists() || randomAI.Length == 0)
        {
            return;
        }
        int count = Rng.Range(minCount, maxCount + 1);
        mission.aiCars.Clear();
        for (int i = 0; i < count; i++)
        {
            var ai = randomAI.GetRandom()!;
            float multiplier = aiHealthMultiplier.Evaluate(count + Rng.Range(-0.2f, 0.2f));
            mission.aiCars.Add(new PursuitMission.AIConfig
            {
                car = ai.car,
                tear = ai.tear,
                health = (int)(multiplier * (ai.health + ai.healthBonus)),
            });
        }
    }

    /// <summary>Authoring aid: hit points that make a heavier car as hard to stop as a lighter one.</summary>
    public void CalculateHealth()
    {
        foreach (var ai in randomAI)
        {
            if (ai.mass > 0)
            {
                ai.health = (int)MathF.Round(1000f / ai.mass * 1100f);
            }
        }
    }
}
