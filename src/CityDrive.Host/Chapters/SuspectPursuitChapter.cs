/*
 * Plays the pursuit mission through to its exit by driving, waiting and clicking through the
 * session, and prints each step as text. Play finds the mission, has PoliceJob open it and hands
 * over to Chase, which gives up with false at the first step that does not come about. The mission
 * object is the state both methods share: they poll its flags and car list instead of keeping
 * progress themselves. The job must be open before Chase runs, because Chase takes the police car
 * from the mission.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Takes the suspect pursuit in its zone, drives the new police car to the briefing place, then rams
/// each fleeing suspect until it is stopped; the last one gets the cut-in camera, the final panel is
/// read and the exit button brings the player back to their own car.
/// </summary>
public sealed class SuspectPursuitChapter : SessionChapter
{
    public const string Hud = "Pursuit HUD";
    /// <summary>
    /// Ends in a slash so panel names can be appended directly: DisplayPath + "Finished/OK" gives
    /// "Pursuit HUD/Canvas/Display/Finished/OK".
    /// </summary>
    public const string DisplayPath = Hud + "/Canvas/Display/";
    public const string FinalPath = DisplayPath + "Final";

    public override string Title => "a suspect pursuit";

    public override ChapterStart Start => ChapterStart.InCar(Markers.PursuitWay);

    /// <summary>
    /// True covers a pursuit played to its end and also a job found locked; a missing mission, a
    /// failed opening or a failed chase gives false.
    /// </summary>
    public override bool Play(SessionContext session)
    {
        var pursuit = JobEnding.Find<PursuitMission>("suspect_pursuit");
        if (pursuit?.StartTrigger is null || pursuit.missionPlace is null)
        {
            session.Line("  the game scene has no suspect pursuit");
            return false;
        }
        // Read before the job opens, so Chase can work out the pay as a difference: 500 here and
        // 800 at the final panel is reported as 300.
        int money = PlayerMoney.Money;
        switch (PoliceJob.Open(session, pursuit, "suspect pursuit", "the pursuit's zone", () => pursuit.PlayerInPoliceCar, Hud))
        {
            case PoliceJob.Opening.Locked:
                return true;
            case PoliceJob.Opening.Failed:
                return false;
        }
        if (Chase(session, pursuit, money))
        {
            return true;
        }
        // A chase lost or broken off leaves the police car on the orbiting camera: the display's exit takes it away.
        if (pursuit.Finished && pursuit.MissionPlayerCar is not null)
        {
            // Which exit can be clicked depends on how the pursuit ended: an active Failed panel
            // is left by its OK, any other ending by Exit on the final panel.
            string panel = World.Find(DisplayPath + "Failed") is { ActiveInHierarchy: true } ? DisplayPath + "Failed/OK" : FinalPath + "/Exit";
            session.ClickWhenReady(panel, "leaving the pursuit on its display");
            // Gives the mission up to 5 seconds to let go of the police car; the chapter counts as
            // failed whether or not it does.
            session.Pacer.RunUntil(() => pursuit.MissionPlayerCar is null, 5f);
        }
        return false;
    }

    /// <summary>
    /// Needs the mission's police car and its controller to exist already, as both are taken
    /// without a null check.
    /// </summary>
    private static bool Chase(SessionContext session, PursuitMission pursuit, int money)
    {
        var police = pursuit.MissionPlayerCar!.controller!;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  {0} suspect car(s) ({1}) wait hidden: {2}; the clock waits for the chase: {3}",
            pursuit.opponentCars.Count, string.Join(", ", pursuit.opponentCars.Select(c => c.stateHolder?.state?.id)),
            pursuit.opponentCars.All(c => !c.sceneObject.ActiveSelf) ? "yes" : "no", pursuit.IsTimerActive ? "no" : "yes"));
        // Arrival is judged by the mission's own PursuitStarted flag, not by distance, hence the
        // stop radius of 0.
        if (!session.Driver.DriveTo(police, pursuit.missionPlace!.Position, "the briefing place", () => pursuit.PursuitStarted, stopRadius: 0f))
        {
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the chase begins: the suspects flee along their route, each marked; the clock runs from {0:0} s", pursuit.missionTime));
        // Loops over a copy, so the mission can change its car list during the chase without
        // breaking the enumeration.
        foreach (var suspect in pursuit.opponentCars.ToArray())
        {
            var driver = suspect.sceneObject.GetComponent<RaceCarController>()!;
            string name = "the suspect " + suspect.raceCar?.playerConfig.nickname;
            // The aim point leads the suspect by 0.3 s of its velocity: at 20 m/s that is 6 m
            // further on. Watching pursuit.Finished as well ends the ramming when the mission is
            // over before this suspect is destroyed.
            bool stopped = PoliceJob.Ram(session, police, () => Ahead(driver), () => driver.IsDestroyed || pursuit.Finished,
                () => driver.CurrentHealth, name, cruise: 75f);
            if (!stopped)
            {
                return false;
            }
            // Health can drop below zero on the last hit, so it is printed as at least 0: -12
            // shows as 0.
            session.Line(string.Format(CultureInfo.InvariantCulture, "  {0} is stopped ({1} of {2} hit points); suspects left: {3}; the popup shows: {4}",
                name, Math.Max(driver.CurrentHealth, 0), driver.health, pursuit.OpponentsLeft, pursuit.pursuitUI?.destroyedPopup?.IsShown == true ? "yes" : "no"));
        }
        session.Driver.ReleaseAll();
        var camera = pursuit.pursuitCamera;
        // The camera shot is only reported: without a camera, or if it stays inactive for 3
        // seconds, the chapter goes on to the final panel.
        if (camera is not null && session.Pacer.RunUntil(() => camera.SceneObject.ActiveSelf, 3f))
        {
            session.Line(string.Format(CultureInfo.InvariantCulture, "  the cut-in camera turns to the last suspect stopped (field of view {0:0} toward {1:0})",
                camera.cam?.fieldOfView ?? 0f, camera.targetFov));
        }
        // The wait is the camera time plus 3 seconds, so the shot can play out before the panel is
        // given up.
        if (!session.Pacer.RunUntil(() => World.Find(FinalPath) is { ActiveInHierarchy: true }, PursuitMission.PURSUIT_CAMERA_TIME + 3f))
        {
            session.Line("  the pursuit ends: " + pursuit.Result + ", without the final panel");
            return false;
        }
        int paid = PlayerMoney.Money - money;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the pursuit ends: {0}, paid {1} (the reward is {2})", pursuit.Result, paid, pursuit.GetReward()));
        session.Wait(0.5f);
        session.ShowTexts(FinalPath, "the final panel");
        session.ShowTexts(DisplayPath + "Finished", "the finished panel");
        session.AddSummary("suspect pursuit", string.Format(CultureInfo.InvariantCulture, "{0}, paid {1}", pursuit.Result, paid));
        // The order matters: OK on the finished panel, then Exit on the final one, and only then
        // the wait for the mission to drop its police car and empty its suspect list. The first
        // step that fails skips the rest.
        if (!session.ClickWhenReady(DisplayPath + "Finished/OK", "OK on the finished panel")
            || !session.ClickWhenReady(FinalPath + "/Exit", "Exit on the final panel")
            || !session.Pacer.RunUntil(() => pursuit.MissionPlayerCar is null && pursuit.opponentCars.Count == 0, 5f))
        {
            return false;
        }
        session.Line("  the suspects and the police car are gone");
        return PoliceJob.BackInOwnCar(session);
    }

    /// <summary>A point just behind the suspect's rear, where the police car's nose meets it.</summary>
    private static Vector3 Ahead(RaceCarController driver) => driver.Transform.Position + (driver.m_Rigidbody?.velocity ?? Vector3.Zero) * 0.3f;
}
