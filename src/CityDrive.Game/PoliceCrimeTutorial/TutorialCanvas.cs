using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>The scene's tutorial overlay: dims the screen and shows live copies of the controls a stage explains.</summary>
public class TutorialCanvas : Behaviour
{
    public GUIGroup? overlay;

    public Engine.Transform? overlayTransform;

    /// <summary>Copies each element onto the overlay at its own world pose (pressing a copy does what the control does), then shows the overlay.</summary>
    public void ShowTutorialUI(SceneObject[] elements)
    {
        if (!overlay.Exists())
        {
            return;
        }
        overlayTransform ??= overlay!.Transform;
        foreach (var element in elements)
        {
            if (element.Exists())
            {
                var copy = World.Instantiate(element, element.Transform.Position, element.Transform.Rotation, overlayTransform);
                copy.SetActive(true);
            }
        }
        if (!overlay!.IsShown)
        {
            overlay.Show();
        }
    }

    public void ShowTutorialUI(RectTransform element) => ShowTutorialUI(new[] { element.SceneObject });

    /// <summary>Removes every copy from the overlay.</summary>
    public void ClearCanvas()
    {
        if (overlayTransform is null)
        {
            return;
        }
        foreach (var child in overlayTransform.Children.ToArray())
        {
            World.Destroy(child.SceneObject);
        }
    }

    public void HideTutorialUI()
    {
        ClearCanvas();
        if (overlay.Exists())
        {
            overlay!.Hide();
        }
    }
}
