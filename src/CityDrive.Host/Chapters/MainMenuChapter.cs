/*
 * Takes the session through the main menu up to the press of Play. If the car selection is
 * showing, ChooseFirstCar must succeed first; otherwise the current car is kept. Play then waits
 * for a car model on the stand, measures the static camera's movement, and drags the view until
 * the dynamic camera is enabled. Without that camera the chapter fails before Play is pressed.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The main menu: on a first launch the player picks the first car from the list on its screen;
/// the car turns on its stand, the player drags it round with the orbit camera, then presses Play.
/// </summary>
public sealed class MainMenuChapter : SessionChapter
{
    public const string FirstCar = "sedan";

    public override string Title => "the main menu";

    public override bool Essential => true;

    public override bool Play(SessionContext session)
    {
        var menu = World.FindObjectOfType<MainMenuController>();
        if (menu is null)
        {
            session.Line("The menu scene has no main menu.");
            return false;
        }
        var choice = World.FindObjectOfType<CarSelectionUI>();
        // The selection screen may exist while hidden, so its presence alone does not mean that a
        // choice is being asked for.
        if (choice is not null && choice.SceneObject.ActiveInHierarchy)
        {
            if (!ChooseFirstCar(session, choice))
            {
                return false;
            }
        }
        else
        {
            session.Line("  the menu shows the current car: " + (GameState.CurrentCar ?? "none"));
        }
        if (!session.Pacer.RunUntil(() => menu.createdCarModel.Exists(), 5f))
        {
            session.Line("The menu put no car on its stand.");
            return false;
        }
        var camera = menu.staticCamera;
        // Sampled before the two-second wait, so the printed distance is the camera's movement
        // during it. With no static camera the line reports 0.0.
        var start = camera?.Transform.Position ?? default;
        session.Wait(2f);
        session.Line("  the car turns on its stand under the cinematic camera (moved "
            + (camera is null ? 0f : System.Numerics.Vector3.Distance(start, camera.Transform.Position)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " m)");
        // Twenty small drags, each followed by a thirtieth of a second of game time, make one
        // movement of about two thirds of a second. The false condition makes each wait run its
        // full length, so the game can respond between drags.
        for (int i = 0; i < 20; i++)
        {
            Pointer.Drag("Canvas/Drag Area", new System.Numerics.Vector2(-40f, 5f));
            session.Pacer.RunUntil(() => false, 1f / 30f);
        }
        bool orbit = menu.dynamicCamera is { Enabled: true };
        session.Line("  player drags the stand: " + (orbit ? "the orbit camera turns the view by hand" : "the view did not turn"));
        if (!orbit)
        {
            return false;
        }
        session.AddSummary("first car", GameState.CurrentCar ?? "none");
        return session.ClickWhenReady("Canvas/Main/Play", "Play on the main menu");
    }

    /// <summary>
    /// Fills the first-car choice as a player would: waits for the list, sets a toggle, presses
    /// Apply, and waits for the game to record the car.
    /// </summary>
    private static bool ChooseFirstCar(SessionContext session, CarSelectionUI choice)
    {
        session.Line("  first launch: the menu asks for a first car");
        // The menu's own car list gives the number of entries to wait for, so the choice is not
        // made from a half-filled list.
        int expected = World.FindObjectOfType<MainMenuController>()!.BuildCarsList().Count;
        if (!session.Pacer.RunUntil(() => choice.entries.Count == expected, 5f))
        {
            session.Line("The first-car list never filled.");
            return false;
        }
        session.Line("  the list offers: " + string.Join(", ", choice.entries.Select(e => e.nameText?.text ?? "?")));
        // Prefers the entry whose text is exactly "Sedan" and falls back to the first entry.
        var entry = choice.entries.FirstOrDefault(e => e.nameText?.text == "Sedan") ?? choice.entries[0];
        // A toggle that is already on is left alone, as another click could switch it off.
        if (entry.toggle is { IsOn: false } toggle)
        {
            Pointer.Click(toggle.SceneObject);
        }
        session.Line("  player picks " + entry.nameText?.text + (choice.freePrice is { ActiveSelf: true } ? " (free)" : string.Empty));
        if (!session.ClickWhenReady("Canvas/CarChoice/Apply", "Take this car"))
        {
            return false;
        }
        // Two signs are required: the game has recorded a default car and the selection screen has
        // gone, so it no longer covers the menu.
        bool taken = session.Pacer.RunUntil(() => GameState.DefaultCarSelected && !choice.SceneObject.ActiveInHierarchy, 5f);
        session.Line(taken ? "  the first car is " + GameState.CurrentCar : "  the first car was not taken");
        return taken;
    }
}
