/*
 * Shows how full a garage is as text and lets the toggle be chosen while a place is free;
 * assigning Garage stores it and refreshes both at once.
 */
using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>A garage to choose on the delivery map: its occupancy, selectable while a place is free.</summary>
public class GarageMapToggle : Behaviour
{
    public Text? text;
    public Garage? mGarage;

    public Garage? Garage
    {
        get => mGarage;
        set
        {
            mGarage = value;
            Refresh();
        }
    }

    public Toggle? Toggle => GetComponent<Toggle>();

    public void Refresh()
    {
        if (!mGarage.Exists())
        {
            return;
        }
        int total = mGarage.Places.Length, occupied = 0;
        foreach (var place in mGarage.Places)
        {
            if (place.Exists() && !place.Free)
            {
                occupied++;
            }
        }
        if (text.Exists())
        {
            text.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", occupied, total);
        }
        if (Toggle is { } toggle)
        {
            // Three of four places taken reads "3 / 4" and stays selectable; four of four, or a
            // garage with no places, does not.
            toggle.interactable = occupied < total;
        }
    }
}
