/*
 * Reads the minimap in the car's display once and checks that the player's arrow agrees with the
 * position the minimap follows. The arrow's siblings in the picture are listed as the markers, and
 * the verdict compares the arrow's place with the followed position times the scale factor.
 * Nothing is clicked or driven, so the display has to be showing already.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Host.Chapters;

/// <summary>A look at the in-car display's minimap: the player's arrow over the city picture, and the places marked on it.</summary>
public sealed class MinimapChapter : SessionChapter
{
    public const string PicturePath = CarDriver.CanvasPath + "Minimap/Picture/";

    public override string Title => "the minimap";

    public override bool Play(SessionContext session)
    {
        var minimap = World.Find("CarCanvas")?.GetComponent<MinimapController>();
        var arrow = World.Find(PicturePath + "Player Arrow")?.GetComponent<RectTransform>();
        // The first test covers a missing canvas, controller or target alike.
        if (minimap?.target is null || arrow is null || !arrow.SceneObject.ActiveInHierarchy)
        {
            session.Line("  the in-car display shows no minimap");
            return false;
        }
        session.Pacer.Frame();
        // World X and Z become the picture's X and Y. With a scale factor of 2, a view at (100,
        // 50) needs the arrow within 1 unit of (200, 100).
        var view = minimap.target.Position;
        var at = arrow.anchoredPosition;
        // The heading runs opposite to the arrow's Z rotation: 90 is printed as 270, and 0 gives
        // 360, which the remainder turns into 0.
        session.Line(string.Format(CultureInfo.InvariantCulture,
            "  the minimap shows the player's arrow at ({0:0.0}, {1:0.0}) heading {2:0}°, for the view at ({3:0}, {4:0})",
            at.X, at.Y, MathF.Round(360f - arrow.Transform.LocalEulerAngles.Z) % 360f, view.X, view.Z));
        // Siblings without an Image are left out, as is the arrow itself.
        var markers = arrow.Transform.Parent!.Children
            .Where(t => t != arrow.Transform && t.SceneObject.GetComponent<Image>() is not null)
            .Select(t => string.Format(CultureInfo.InvariantCulture, "{0} ({1:0}, {2:0})",
                t.Name, t.SceneObject.GetComponent<RectTransform>()!.anchoredPosition.X, t.SceneObject.GetComponent<RectTransform>()!.anchoredPosition.Y));
        session.Line("  its markers: " + string.Join(", ", markers));
        // The arrow stands where the view is, on the picture's scale.
        return Vector2.Distance(at, new Vector2(view.X, view.Z) * minimap.scaleFactor) < 1f;
    }
}
