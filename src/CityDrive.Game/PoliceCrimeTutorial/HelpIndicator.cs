/*
 * Hides a help badge for good once its control has been used: a flag stored in GameData under the
 * badge's id is read on enable, and MarkViewed sets it.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>A help badge beside a control: shown until the player has used that control once.</summary>
public class HelpIndicator : Behaviour
{
    public string id = string.Empty;

    private GUIGroup? group;

    public bool IsViewed
    {
        get => GameData.GetInt(Key) == 1;
        set => GameData.SetInt(Key, value ? 1 : 0);
    }

    /// <summary>
    /// Badges with the same id share one flag; the id "horn", for instance, is stored as
    /// "horn_viewed".
    /// </summary>
    private string Key => string.Format(CultureInfo.InvariantCulture, "{0}_viewed", id);

    protected override void Awake() => group = GetComponent<GUIGroup>();

    protected override void OnEnable()
    {
        if (IsViewed)
        {
            SceneObject.SetActive(false);
        }
        else if (group.Exists())
        {
            group.Show();
        }
    }

    public void MarkViewed()
    {
        // A second use returns here, so the group is hidden on the first one only.
        if (IsViewed)
        {
            return;
        }
        IsViewed = true;
        if (group.Exists())
        {
            group.Hide();
        }
    }
}
