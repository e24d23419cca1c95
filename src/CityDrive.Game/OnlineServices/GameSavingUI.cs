/*
 * Shows sign-in and cloud-save progress by listening to events and switching panels. The sign-in
 * events drive only the connecting panel, and the cloud state drives the other six, so a
 * connecting panel may be visible beside one of those. The panels start inactive, and the
 * component listens only while enabled.
 */
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.OnlineServices;

/// <summary>Small panels shown while the player signs in and while the cloud copy loads or saves. Every panel is optional.</summary>
public class GameSavingUI : Behaviour
{
    public GUIGroup? connecting;
    public GUIGroup? loading;
    public GUIGroup? loaded;
    public GUIGroup? loadingFail;
    public GUIGroup? saving;
    public GUIGroup? saved;
    public GUIGroup? savingError;

    protected override void Awake()
    {
        foreach (var panel in new[] { connecting, loading, loaded, loadingFail, saving, saved, savingError })
        {
            if (panel.Exists())
            {
                panel.SceneObject.SetActive(false);
            }
        }
    }

    protected override void OnEnable()
    {
        SocialInstance.onAuthentificationStart += OnAuthentificationStart;
        SocialInstance.onAuthResult += OnAuthResult;
        SocialCloud.onStateChanged += OnStateChanged;
    }

    /// <summary>
    /// The events are static and would hold on to this component, so each subscription made in
    /// OnEnable is undone here.
    /// </summary>
    protected override void OnDisable()
    {
        SocialInstance.onAuthentificationStart -= OnAuthentificationStart;
        SocialInstance.onAuthResult -= OnAuthResult;
        SocialCloud.onStateChanged -= OnStateChanged;
    }

    private void OnAuthentificationStart()
    {
        if (connecting.Exists())
        {
            connecting.Show();
        }
    }

    /// <summary>
    /// The result is not looked at: the panel hides after a failed sign-in as after a successful
    /// one.
    /// </summary>
    private void OnAuthResult(bool result)
    {
        if (connecting.Exists())
        {
            connecting.Hide();
        }
    }

    private void OnStateChanged(SocialCloud.State state)
    {
        // Every panel is set on every change, so showing one hides the one before: going from
        // LOADED to SAVING hides loaded and shows saving. A state without a panel here hides all
        // six.
        Set(loading, state == SocialCloud.State.LOADING);
        Set(loaded, state == SocialCloud.State.LOADED);
        Set(loadingFail, state == SocialCloud.State.LOADING_ERROR);
        Set(saving, state == SocialCloud.State.SAVING);
        Set(saved, state == SocialCloud.State.SAVED);
        Set(savingError, state == SocialCloud.State.SAVING_ERROR);
    }

    private static void Set(GUIGroup? panel, bool visible)
    {
        if (panel.Exists())
        {
            panel.SetVisible(visible);
        }
    }
}
