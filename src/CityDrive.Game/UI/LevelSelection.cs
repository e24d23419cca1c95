/*
 * Holds the level choice until it is loaded: OnEnable clears it, LevelSelectionToggle reports a
 * new one through OnLevelSelected, and LoadSelectedLevel passes the online flag to
 * SceneTransaction and loads the scene.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>The level picker: a level toggle picks a scene, the start button loads it.</summary>
public class LevelSelection : Behaviour
{
    public Button? startButton;

    /// <summary>
    /// The scene number given to the loader; -1 means no choice, and LoadSelectedLevel ignores
    /// negative numbers.
    /// </summary>
    public int SelectedLevel { get; private set; } = -1;

    public bool Online { get; private set; }

    protected override void OnEnable()
    {
        foreach (var toggle in GetComponentsInChildren<Toggle>(includeInactive: true))
        {
            // Switching off reports no level, because LevelSelectionToggle reacts only to being
            // switched on.
            toggle.IsOn = false;
        }
        SelectedLevel = -1;
        if (startButton.Exists())
        {
            startButton.interactable = false;
        }
    }

    public void OnLevelSelected(int level, bool online)
    {
        SelectedLevel = level;
        Online = online;
        if (startButton.Exists())
        {
            startButton.interactable = true;
        }
    }

    public void LoadSelectedLevel()
    {
        if (SelectedLevel < 0)
        {
            return;
        }
        // Clear comes first so that the flag just put survives it.
        SceneTransaction.Instance.Clear().Put(SceneTransaction.ONLINE_TAG, Online);
        ZQ.SceneLoader.LoadScene(SelectedLevel, usePreloader: true, async: true, LoadSceneMode.Single);
    }
}
