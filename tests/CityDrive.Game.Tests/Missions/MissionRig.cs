using System.Collections;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Tests.Core;

namespace CityDrive.Game.Tests.Missions;

/// <summary>A mission with a fixed reward that records its own steps, and a display that records what it was told.</summary>
internal static class MissionRig
{
    public sealed class PaidMission : Mission
    {
        public int reward = 100;
        public bool HoldEnd;
        public readonly List<string> Steps = new();

        public readonly List<bool> ZoneReports = new();

        public override int GetReward() => reward;

        public override void OnPlayerInMissionTrigger(MissionTrigger trigger, bool inTrigger)
        {
            ZoneReports.Add(inTrigger);
            base.OnPlayerInMissionTrigger(trigger, inTrigger);
        }

        public override int GetFinalReward() => reward;

        protected override IEnumerator OnMissionStart()
        {
            Steps.Add("start");
            yield break;
        }

        protected override IEnumerator OnMissionEnd(MissionResult result)
        {
            Steps.Add("end " + result);
            while (HoldEnd)
            {
                yield return null;
            }
        }
    }

    public sealed class Clock : TimedMission
    {
        public readonly List<float> Reports = new();

        protected override void OnTimerUpdate(float time)
        {
            Reports.Add(time);
            base.OnTimerUpdate(time);
        }
    }

    public sealed class RecordingDisplay : MissionUI
    {
        public readonly List<float> LockReports = new();

        public override void OnUpdateLockTimer(Mission updatingMission, float timer)
        {
            LockReports.Add(timer);
            base.OnUpdateLockTimer(updatingMission, timer);
        }
    }

    /// <summary>The shipped game scene with the player sitting in the sedan, the saved game loaded; settled for some frames.</summary>
    public static void GameSceneWithPlayerInCar(TestWorld world, int frames = 10)
    {
        ShippedScene.LoadPastTheLessons();
        world.Step();
        var controller = GameController.Instance!;
        controller.ChangePlayerInCarState(true, controller.CurrentCar!.enterExit!, ignoreCameraTransaction: true);
        world.Frames(frames);
        GameData.Load();
    }

    /// <summary>Checks that 300 frames allocate less than a byte a frame.</summary>
    public static void AssertFramesAllocateNothing(TestWorld world) =>
        Assert.InRange(Allocations.InQuietWindow(() => world.Frames(300), allowed: 299), 0, 299);

    /// <summary>A mission configured while switched off, then woken as a scene would.</summary>
    public static T New<T>(TestWorld world, string id, Action<T>? configure = null, SceneObject? parent = null) where T : Mission, new()
    {
        GameData.Load(); // as start-up does: the finish sequence saves the whole record
        var obj = world.Create(id, parent);
        obj.SetActive(false);
        var mission = obj.AddComponent<T>();
        mission.missionID = id;
        mission.startWithPreloader = false;
        mission.endWithPreloader = false;
        configure?.Invoke(mission);
        obj.SetActive(true);
        return mission;
    }

    public static MissionManager Manager(TestWorld world) => world.Add<MissionManager>("Missions");

    /// <summary>A display with a preloader panel, so the sequences' preloader steps run.</summary>
    public static RecordingDisplay Display(TestWorld world)
    {
        var obj = world.Create("Display");
        var display = obj.AddComponent<RecordingDisplay>();
        var preloader = world.Create("Preloader", obj);
        preloader.AddComponent<CanvasGroup>();
        display.preloaderUI = preloader.AddComponent<Game.UI.GUIGroup>();
        preloader.SetActive(false);
        return display;
    }
}
