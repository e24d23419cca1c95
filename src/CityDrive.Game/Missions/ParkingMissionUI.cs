/*
 * Refreshes the parking figures on top of the base mission display. A full refresh runs the base
 * one first, then, only while a parking level is running, hides the hit popup and rewrites both
 * texts. OnPointChanged and OnHit update their own part between full refreshes.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Missions;

/// <summary>The display of a parking level: the mission display plus places done, hits left and a popup on every hit.</summary>
public class ParkingMissionUI : MissionUI
{
    public Text? hitsText;
    public TimedPopup? hitPopup;
    public Text? pointsText;

    /// <summary>
    /// Null when no mission is active or the active one is of another kind; the texts then keep
    /// what they last showed.
    /// </summary>
    public ParkingMission? parkingMission => ActiveMission as ParkingMission;

    protected override void Awake()
    {
        base.Awake();
        if (hitPopup.Exists())
        {
            hitPopup.SceneObject.SetActive(false);
        }
    }

    public override void UpdateMissionUI()
    {
        base.UpdateMissionUI();
        if (parkingMission is { IsRunning: true })
        {
            if (hitPopup.Exists())
            {
                hitPopup.SceneObject.SetActive(false);
            }
            OnPointChanged();
            RefreshHitsText();
        }
    }

    public void OnPointChanged()
    {
        if (pointsText.Exists() && parkingMission is { } mission)
        {
            pointsText.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", mission.CurrentPoint, mission.MaxPoints);
        }
    }

    public void OnHit()
    {
        RefreshHitsText();
        if (hitPopup.Exists())
        {
            // Awake and UpdateMissionUI leave the popup's object switched off, so it is switched
            // on before Show.
            hitPopup.SceneObject.SetActive(true);
            hitPopup.Show();
        }
    }

    public void RefreshHitsText()
    {
        if (hitsText.Exists() && parkingMission is { } mission)
        {
            // With maxHits 3 and HitsCount 1 the text reads 2.
            hitsText.text = (mission.maxHits - mission.HitsCount).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Button handler: closes the fail panel.</summary>
    public void ExitMission()
    {
        if (failUI.Exists())
        {
            failUI.Hide();
        }
    }
}
