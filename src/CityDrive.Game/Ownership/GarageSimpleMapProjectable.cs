/*
 * Colours a garage's map marker by whether the garage is unlocked, and asks for a refresh when a
 * garage is unlocked.
 */
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Ownership;

/// <summary>A garage's marker coloured by its lock: the gradient's end when unlocked, its start when locked.</summary>
public class GarageSimpleMapProjectable : MapProjectable
{
    public Garage? garage;

    protected override void OnEnable()
    {
        garage = GetComponent<Garage>();
        base.OnEnable();
        Garage.onGarageUnlocked += OnGarageUnlocked;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Garage.onGarageUnlocked -= OnGarageUnlocked;
    }

    private void OnGarageUnlocked(Garage unlocked) => Refresh();

    protected override void OnApplyProjection(RectTransform marker)
    {
        // The base runs first so that the lock colour is written last; a missing garage counts as
        // locked and takes the gradient's start.
        base.OnApplyProjection(marker);
        if (marker.GetComponent<Image>() is { } image)
        {
            image.color = color.Evaluate(garage.Exists() && garage.Unlocked ? 1f : 0f);
        }
    }
}
