/*
 * Brings the car to a stop, waits for the city's lights to come on and reports the lamps, the fog
 * and the headlights. Play holds the handbrake through the whole wait and releases it at the end,
 * so that the car is free for whatever follows. Apart from a city without a day cycle, what it
 * finds goes into the printed lines and not into the result.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.City;

namespace CityDrive.Host.Chapters;

/// <summary>Waits in the car for night to fall, reads the street lights and switches the headlights on.</summary>
public sealed class NightfallChapter : SessionChapter
{
    public override string Title => "nightfall";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var environment = EnvironmentController.Instance;
        if (environment is null)
        {
            session.Line("  the city has no day cycle");
            return false;
        }
        // Sampled before the wait, because afterwards a city that was dark from the start looks
        // the same as one where night has just fallen.
        bool darkAlready = environment.IsLightsEnabled;
        session.Line("  the clock reads " + Clock(environment) + (darkAlready ? "; it is dark already" : string.Empty));
        // The player stops and holds the handbrake while waiting, so the car does not roll away.
        var car = session.Car.controller!;
        // The brake is held until the speed drops below 0.5 or 10 seconds pass, and is let go
        // before the handbrake takes over.
        session.Driver.Hold("Brake", true);
        session.Pacer.RunUntil(() => car.speed < 0.5f, 10f);
        session.Driver.Hold("Brake", false);
        session.Driver.Hold("Handbrake", true);
        session.Line(string.Format(CultureInfo.InvariantCulture, "  player stops the car ({0:0.0} km/h) and holds the handbrake while waiting", car.speed));
        // However far the day has gone, night comes within one whole cycle.
        bool dark = session.Pacer.RunUntil(() => environment.IsLightsEnabled, environment.dayDuration + environment.nightDuration + 5f);
        var lamps = World.FindObjectOfType<StreetLightsController>();
        // Flares under inactive parents are fetched too, then counted by their own active flag.
        // Without a controller the count is 0 and the lights read as off.
        int lit = lamps is null ? 0 : lamps.GetComponentsInChildren<StreetLightFlare>(true).Count(f => f.SceneObject.ActiveSelf);
        session.Line(string.Format(CultureInfo.InvariantCulture, "  {0} at {1}: street lights {2} ({3} lamps lit), fog density {4:0.0000}",
            !dark ? "still light" : darkAlready ? "dark" : "night falls", Clock(environment), lamps?.LightsEnabled == true ? "on" : "off", lit, RenderSettings.fogDensity));
        // The button is a toggle, so pressing it with the low beams already on would switch them
        // off.
        if (!car.lowBeamHeadLightsOn)
        {
            session.Driver.Press("Lights", "the lights toggle");
        }
        session.Wait(0.5f);
        session.Driver.Hold("Handbrake", false);
        session.Line("  the car's headlights are " + (car.lowBeamHeadLightsOn ? "on" : "off"));
        session.AddSummary("night", (lamps?.LightsEnabled == true ? "street lights on" : "street lights off") + ", headlights " + (car.lowBeamHeadLightsOn ? "on" : "off"));
        return true;
    }

    private static string Clock(EnvironmentController environment) =>
        EnvironmentController.FormatTime(EnvironmentController.HourOfAngle(environment.SunAngle) * 3600f);
}
