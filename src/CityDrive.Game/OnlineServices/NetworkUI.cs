using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The small panel shown while the client is connected to the service; its cancel ends the
/// online free ride.
/// </summary>
public class NetworkUI : Behaviour
{
    public GUIGroup? ui;

    private bool shownConnected;

    static NetworkUI()
    {
        ProcessState.Register(() => onClosed = null);
    }

    public static event Action? onClosed;

    protected override void OnEnable()
    {
        shownConnected = false;
        Hide(false);
    }

    protected override void OnDisable() => CancelInvoke();

    /// <summary>Follows the client: shown on connecting, hidden on disconnecting.</summary>
    protected override void Update()
    {
        bool connected = VantorNetwork.IsConnected;
        if (connected == shownConnected)
        {
            return;
        }
        shownConnected = connected;
        if (connected)
        {
            Show();
        }
        else
        {
            Hide(true);
        }
    }

    public void Show()
    {
        if (ui.Exists())
        {
            ui.Show();
        }
    }

    public void Hide(bool animate)
    {
        if (!ui.Exists())
        {
            return;
        }
        if (animate)
        {
            ui.Hide();
        }
        else
        {
            ui.SceneObject.SetActive(false);
        }
    }

    public void Cancel()
    {
        Hide(true);
        CancelInvoke();
        onClosed?.Invoke();
    }

    public void OnRemainingLimitReached() => Cancel();
}
