/*
 * Ties a button on the same object to one analytics event: the listener is attached while the
 * component is enabled and detached when it is disabled.
 */
using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>Sends a configured analytics event, with its argument when one is set, each time its button is pressed.</summary>
public class GUIAnalyticsButton : Behaviour
{
    public const string ARG_KEY = "arg";

    public string eventName = string.Empty;
    public string arg = string.Empty;

    private Button? button;
    private Action? handler;

    protected override void OnEnable()
    {
        button = GetComponent<Button>();
        if (!button.Exists())
        {
            Log.ErrorFormat("The analytics button {0} has no button; it sends nothing.", Name);
            return;
        }
        // Kept in a field so that OnDisable removes the same delegate that was added, and enabling
        // again reuses it.
        handler ??= OnClick;
        button.onClick.AddListener(handler);
    }

    protected override void OnDisable()
    {
        if (button.Exists() && handler is not null)
        {
            button.onClick.RemoveListener(handler);
        }
    }

    public void OnClick()
    {
        // Without an argument the event goes out with no parameters; with arg "shop" it carries
        // one pair, "arg" = "shop".
        if (string.IsNullOrEmpty(arg))
        {
            Analytics.CustomEvent(eventName);
            return;
        }
        Analytics.CustomEvent(eventName, new AnalyticsParameterBuilder().Add(ARG_KEY, arg).Build());
    }
}
