using CityDrive.Engine;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// A stage shown on the overlay: a live copy of the control it explains and a popup; it completes
/// when one of its marked buttons is pressed.
/// </summary>
public class TutorialStageGUI : TutorialStage
{
    public RectTransform? highlightUI;
    public RectTransform? popupUI;
    public bool hideCanvasOnComplete;
    public bool completeButtonInPopup;
    public bool disablePopupButtons;

    // The buttons this stage listens to, so that their handlers go when the stage completes.
    private readonly List<Button> completeButtons = new();
    private Action? completeHandler;

    private TutorialCanvas? Canvas => tutorial.Exists() ? tutorial!.canvas : null;

    public override void Activate()
    {
        base.Activate();
        var canvas = Canvas;
        if (highlightUI.Exists())
        {
            highlightUI!.SceneObject.SetActive(true);
            canvas?.ShowTutorialUI(highlightUI);
        }
        else
        {
            canvas?.ShowTutorialUI(Array.Empty<SceneObject>());
        }
        if (popupUI.Exists())
        {
            popupUI!.SceneObject.SetActive(true);
        }
        var overlay = canvas.Exists() ? canvas!.overlayTransform : null;
        var root = completeButtonInPopup ? popupUI?.Transform : overlay;
        RemoveButtonHandlers();
        if (root is not null)
        {
            completeHandler ??= Complete;
            foreach (var marker in root.SceneObject.GetComponentsInChildren<TutorialButton>(includeInactive: true))
            {
                if (marker.button is { } button)
                {
                    button.onClick.AddListener(completeHandler);
                    completeButtons.Add(button);
                }
            }
        }
        if (disablePopupButtons && overlay is not null)
        {
            foreach (var button in overlay.SceneObject.GetComponentsInChildren<Button>(includeInactive: true))
            {
                button.interactable = false;
            }
        }
    }

    public override void Complete()
    {
        // A second press of a marked button, or a press after the stage, must not complete anything again.
        RemoveButtonHandlers();
        var canvas = Canvas;
        if (canvas.Exists())
        {
            if (hideCanvasOnComplete)
            {
                canvas!.HideTutorialUI();
            }
            else
            {
                canvas!.ClearCanvas();
            }
        }
        if (popupUI.Exists())
        {
            popupUI!.SceneObject.SetActive(false);
        }
        base.Complete();
    }

    private void RemoveButtonHandlers()
    {
        if (completeHandler is not null)
        {
            foreach (var button in completeButtons)
            {
                button.onClick.RemoveListener(completeHandler);
            }
        }
        completeButtons.Clear();
    }
}
