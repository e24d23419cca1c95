/*
 * Tries the car's buttons one after another while it stands, each through the driver's Press, and
 * prints the state the game shows afterwards. The steps do not depend on each other: one whose
 * button cannot be pressed is skipped, and the chapter passes regardless.
 */
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>Before driving off: doors shut, lights and the left indicator on, a look through the next camera, a honk.</summary>
public sealed class CarControlsChapter : SessionChapter
{
    public override string Title => "the car's controls";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var driver = session.Driver;
        var driving = session.Car.controller!;
        var behaviour = session.Car.behaviour;
        var camera = World.FindObjectOfType<VDX_Camera>();
        // Press comes last in the test, so the button is touched only when some part is open.
        if (behaviour is not null && behaviour.AnyCarPartOpened && driver.Press("CloseDoors", "Close doors"))
        {
            session.Pacer.RunUntil(() => !behaviour.AnyCarPartOpened, 3f);
            session.Line("  the doors are " + (behaviour.AnyCarPartOpened ? "still open" : "shut"));
        }
        if (driver.Press("Lights", "the lights toggle"))
        {
            // The game gets a frame to act on the press before the state is read.
            session.Pacer.Frame();
            session.Line("  headlights " + (driving.lowBeamHeadLightsOn ? "on" : "off"));
        }
        if (driver.Press("LeftIndicator", "the left indicator"))
        {
            session.Pacer.Frame();
            session.Line("  indicators: " + driving.indicatorsOn);
        }
        // The button is pressed twice, with a second between, so two camera modes are reported.
        if (camera is not null && driver.Press("Camera", "the camera button"))
        {
            session.Wait(1f);
            session.Line("  the driving camera shows " + camera.cameraMode + "; once more");
            driver.Press("Camera", "the camera button");
            session.Pacer.Frame();
            session.Line("  the driving camera shows " + camera.cameraMode);
        }
        if (driver.Press("Horn", "the horn"))
        {
            // The horn sounds for half a second between the two presses.
            session.Wait(0.5f);
            driver.Press("Horn", "the horn again, to stop it");
        }
        // A missing button is said above; the drive goes on without it.
        return true;
    }
}
