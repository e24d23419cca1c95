/*
 * Plays the opening lesson step by step and then answers the offer of the game tutorial. Play
 * first checks whether the lesson was completed before; if so, it only follows the screen
 * tutorials and never reaches TakeTour. Otherwise reading a stage alternates with doing what lets
 * the lesson move on, and each wait is on the lesson's or the car's state with a time limit.
 * TakeTour runs only after the lesson has both completed and stopped, and its result becomes the
 * chapter's.
 */
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// On a first launch the game opens with its lesson: the player reads the greeting, opens the
/// driver's door, gets in, closes the door and drives out of the garage; nine seconds after it the
/// game tutorial is offered, and taken with its first pages read, or declined. On a later run both are skipped.
/// </summary>
public sealed class FirstLaunchChapter : SessionChapter
{
    /// <summary>
    /// The two button paths are built from this one, so a change to the dialog's root carries over
    /// to both.
    /// </summary>
    public const string TourDialogPath = "Tutorials/Canvas/Game Tutorial Display/Enter Dialog/Root";
    public const string TourStartPath = TourDialogPath + "/Start";
    public const string TourClosePath = TourDialogPath + "/Close";

    private readonly bool takeTheTour;

    /// <param name="takeTheTour">Whether the player takes the game tutorial when it is offered, or closes its dialog.</param>
    public FirstLaunchChapter(bool takeTheTour = true)
    {
        this.takeTheTour = takeTheTour;
    }

    public override string Title => "the first-launch lesson";

    public override bool Play(SessionContext session)
    {
        var lesson = World.FindObjectOfType<FirstLaunchMission>(includeInactive: true);
        var tour = World.FindObjectOfType<GameTutorialMission>(includeInactive: true);
        if (lesson is null || tour is null)
        {
            session.Line("  the game scene has no first-launch lesson or no game tutorial");
            return false;
        }
        if (lesson.IsCompleted)
        {
            session.Line("  the first-launch lesson was completed on an earlier run: it is skipped");
            session.AddSummary("first-launch lesson", "completed on an earlier run, skipped");
            session.Line(tour.IsCompleted ? "  the game tutorial was completed on an earlier run: it is not offered" : "  the game tutorial is not offered again");
            return TutorialGuide.FollowScreenTutorials(session);
        }
        var pacer = session.Pacer;
        if (!pacer.RunUntil(() => lesson.IsRunning, 10f))
        {
            session.Line("  the first-launch lesson did not start");
            return false;
        }
        session.Line("  first launch: the lesson starts with the player on foot in the garage");
        const string name = "the first-launch lesson";
        // The order matters: one stage is read on foot, the next from the seat. The short circuit
        // stops at the first failure, so the second read never runs with the player still outside.
        if (!TutorialGuide.ReadStage(session, lesson, name) || !CarEntry.GetIn(session) || !TutorialGuide.ReadStage(session, lesson, name))
        {
            return false;
        }
        var car = session.Car;
        // A kinematic body is not moved by physics, so a car counts as released only when it has a
        // rigidbody with isKinematic off; a missing rigidbody counts as held.
        bool released = car.rigidbody is { isKinematic: false };
        session.Line("  the car " + (released ? "can move already" : "cannot move until the door is closed from inside"));
        // If the car was released already, the wait is met at once and the press alone decides the
        // outcome.
        if (!session.Driver.Press("CloseDoors", "Close doors") || !pacer.RunUntil(() => car.rigidbody is { isKinematic: false }, 3f))
        {
            session.Line("  closing the door did not release the car");
            return false;
        }
        session.Line("  the doors are shut; the car can move");
        var display = TutorialGuide.Display(lesson)!;
        var point = lesson.outGaragePos!.Position;
        // Arrival is judged by the lesson's display reaching stage 2, and "at least" also accepts
        // a display that has already moved beyond it.
        if (!session.Driver.DriveTo(car.controller!, point, "the marked point outside the garage", () => display.CurrentStage >= 2, stopRadius: 1.5f))
        {
            session.Line("  the car did not reach the point outside the garage");
            return false;
        }
        if (!TutorialGuide.ReadStage(session, lesson, name) || !pacer.RunUntil(() => lesson.IsCompleted && !lesson.IsRunning, 10f))
        {
            session.Line("  the first-launch lesson did not end");
            return false;
        }
        session.Line("  the first-launch lesson is completed");
        session.AddSummary("first-launch lesson", "played and completed");
        return TakeTour(session, tour);
    }

    /// <summary>
    /// Declining is a full success too: with takeTheTour false, the result is simply whether Close
    /// could be clicked.
    /// </summary>
    private bool TakeTour(SessionContext session, GameTutorialMission tour)
    {
        var pacer = session.Pacer;
        if (!pacer.RunUntil(() => World.Find(TourStartPath) is { ActiveInHierarchy: true }, 20f))
        {
            session.Line("  the game tutorial was not offered");
            return false;
        }
        session.ShowTexts(TourDialogPath, "the game tutorial's dialog");
        if (!takeTheTour)
        {
            return session.ClickWhenReady(TourClosePath, "Close on the game tutorial's dialog");
        }
        if (!session.ClickWhenReady(TourStartPath, "Start on the game tutorial's dialog") || !pacer.RunUntil(() => tour.IsRunning, 10f))
        {
            session.Line("  the game tutorial did not start");
            return false;
        }
        // Following starts before the first stage is read, because GameTutorialChapter later
        // collects the completed stages and expects all of 0 to 10 in order.
        TutorialGuide.FollowTour(session);
        return TutorialGuide.ReadStage(session, tour, "the game tutorial");
    }
}
