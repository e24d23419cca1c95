/*
 * Plays a scripted visit to the full-screen map and judges it by the map component's own state.
 * Play runs as one sequence of open, list the markers, drag, pinch, zoom button and back key,
 * giving the game frames between the inputs so that it can react. The offset from before the drag
 * and the zoom from after the pinch are kept on the way, because the verdict at the end rests on
 * them. A button or map that does not come up ends the chapter early.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Host.Chapters;

/// <summary>The player opens the map, reads its markers, drags it, pinches it bigger, zooms out with its button and closes it.</summary>
public sealed class MapChapter : SessionChapter
{
    public override string Title => "the map";

    public override ChapterStart Start => ChapterStart.InGame;

    public override bool Play(SessionContext session)
    {
        if (!session.ClickWhenReady("GameScreens/MapButton", "the map button"))
        {
            return false;
        }
        var map = World.Find("GameScreens/Map")?.GetComponent<InteractiveMap>();
        // The null test comes first, so the wait runs on a map that was found; it gives the click
        // up to 2 seconds to bring the map up.
        if (map is null || !session.Pacer.RunUntil(() => map.IsActiveAndEnabled, 2f))
        {
            session.Line("The map did not open.");
            return false;
        }
        session.Wait(0.3f);
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the map opens over the paused game (time scale {0:0}), centred on the player at {1}",
            Time.TimeScale, Format(map.positionRect?.anchoredPosition ?? default)));
        foreach (var (marker, icon) in map.mapProjectables)
        {
            session.Line("  marker " + marker.SceneObject.Name + " at " + Format(icon.anchoredPosition));
        }
        // The last line compares against this value, so it has to be read before the first drag.
        // Ten drags of (12, -6) add up to a pointer travel of (120, -60).
        var before = map.offset;
        for (int i = 0; i < 10; i++)
        {
            Pointer.Drag("GameScreens/Map", new Vector2(12f, -6f));
            // A condition that stays false makes RunUntil a plain wait, here a thirtieth of a
            // second per drag.
            session.Pacer.RunUntil(() => false, 1f / 30f);
        }
        session.Line("  player drags the map: the picture moves by " + Format(map.offset - before));

        var input = session.Runtime.Input;
        // The fingers start 200 apart and each step moves both outwards by 4, so after ten steps
        // they stand at 820 and 1100, which is 280 apart or 1.4 times the start.
        input.BeginTouch(0, new Vector2(860f, 540f));
        input.BeginTouch(1, new Vector2(1060f, 540f));
        for (int i = 1; i <= 10; i++)
        {
            session.Pacer.RunUntil(() => false, 1f / 30f);
            input.MoveTouch(0, new Vector2(860f - 4f * i, 540f));
            input.MoveTouch(1, new Vector2(1060f + 4f * i, 540f));
        }
        // The last move gets its own frame time before the fingers lift.
        session.Pacer.RunUntil(() => false, 1f / 30f);
        input.EndTouch(0);
        input.EndTouch(1);
        session.Pacer.RunUntil(() => false, 0.1f);
        // Read before the zoom-out click, which changes the zoom; the chapter passes when this
        // value is above 1.
        float pinched = map.zoom;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  player pinches the map with two fingers: zoom {0:0.#}", pinched));
        session.ClickWhenReady("GameScreens/Map/ZoomOut", "zoom out");
        session.Wait(0.4f);
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the map zooms out to {0:0.#}", map.zoom));
        session.PressBackKey();
        session.Wait(0.3f);
        // Closing means both that the map object is hidden and that the time scale is back at
        // exactly 1.
        bool closed = !map.SceneObject.ActiveInHierarchy && Time.TimeScale == 1f;
        session.Line(closed ? "  the back key closes the map; the game runs again" : "  the map did not close");
        session.AddSummary("map", string.Format(CultureInfo.InvariantCulture, "{0} markers, pinched to x{1:0.#}", map.mapProjectables.Count, pinched));
        return closed && pinched > 1f && map.offset != before;
    }

    private static string Format(Vector2 v) => string.Format(CultureInfo.InvariantCulture, "({0:0}, {1:0})", v.X, v.Y);
}
