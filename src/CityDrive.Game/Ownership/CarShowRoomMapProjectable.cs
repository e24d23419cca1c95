/*
 * Mirrors the showroom's saved count of new cars on its map marker. OnApplyProjection wires the
 * click, the hold flag and the badge, and CarShowRoom calls Refresh on the marker whenever it
 * changes the count.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Ownership;

/// <summary>A showroom's marker: its cars in the map's window, a badge and a place held on the map while it has new cars.</summary>
public class CarShowRoomMapProjectable : MapProjectable
{
    public CarShowRoom? showRoom;
    public CarsWindowUI? carsWindow;

    protected override void OnEnable()
    {
        base.OnEnable();
        carsWindow = GetComponentOnMaps<CarsWindowUI>();
    }

    public void OnInteract()
    {
        if (carsWindow.Exists() && (showRoom ??= GetComponentInParent<CarShowRoom>(true)) is { } room)
        {
            carsWindow.ShowCarImages(room.CarStates.ToArray()!);
        }
    }

    protected override void OnApplyProjection(RectTransform marker)
    {
        base.OnApplyProjection(marker);
        showRoom ??= GetComponentInParent<CarShowRoom>(true);
        if (marker.GetComponent<Button>() is { } button)
        {
            // The same marker can be projected again; without clearing first, its listeners would
            // add up and one press would open the window several times.
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(OnInteract);
        }
        int fresh = showRoom.Exists() ? showRoom.NewCars : 0;
        // Tested as above zero, so the -1 of a showroom not yet counted holds no place and shows
        // no badge.
        holdInMap = fresh > 0;
        var holder = marker.GetComponent<CarShowRoomMarkerHolder>();
        if (holder?.newUI is { } badge)
        {
            badge.SetActive(fresh > 0);
            if (badge.GetComponentInChildren<Text>(true) is { } count)
            {
                count.text = fresh.ToString(CultureInfo.InvariantCulture);
            }
        }
    }
}
