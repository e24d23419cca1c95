/*
 * Fills the panel of the active category with the car's values and connects its controls to the
 * tuning setters. Options, Tiers, ShowColor and ShowSliders do the shared work, and the Show
 * methods supply the list or value, the setter and the current and saved indexes. Controls are
 * rebound on each refresh: old listeners are removed, the value is set, then the new listener is
 * added. Show must have assigned car first, since these methods read its state directly.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

// Refresh actions: each category's panel filled from the car's current and saved state.
public partial class CarServiceUI
{
    /// <summary>
    /// For lists whose options do not unlock one after another. A null list only hides the paint
    /// button and leaves the tiles as they are.
    /// </summary>
    private void Options<T>(List<T>? list, Action<int> setter, int current, int saved, int stock, bool useSlider = false) where T : BaseConfig
    {
        SetPaintButton(false);
        if (list is not null)
        {
            CreateBaseConfigs(list, setter, current, saved, false, stock, useSlider);
        }
    }

    /// <summary>
    /// Does not go through Options, because here the paint button depends on the material instead
    /// of being hidden.
    /// </summary>
    public void ShowChasisMaterials()
    {
        var config = Config;
        if (config is null)
        {
            return;
        }
        CreateBaseConfigs(config.chasisMaterialConfigs, i =>
        {
            SetChasisMaterial(i);
            // Runs after the setter, so the button's final state follows the material just
            // clicked.
            SetPaintButton(PaintColorable(i));
        }, car!.currentState.chasisMaterial, car.savedState.chasisMaterial, false, config.defaultChasisMaterial, false);
        SetPaintButton(PaintColorable(car.currentState.chasisMaterial));
    }

    public void ShowWheels()
    {
        var config = Config;
        if (config is null)
        {
            return;
        }
        // useSlider keeps CreateBaseConfigs from hiding the slider; whether it is shown is decided
        // below.
        Options(config.wheelConfigs, SetWheel, car!.currentState.wheel, car.savedState.wheel, config.defaultWheel, useSlider: true);
        var active = service?.activeCategory;
        var slider = active is null ? null : GetUI(active).GetComponentInChildren<Slider>(true);
        if (slider.Exists())
        {
            int wheel = car.currentState.wheel;
            slider.onValueChanged.RemoveAllListeners();
            // The stored size is a position between the slider's ends: 0.25 on a range of 0 to 8
            // puts the handle at 2. Setting it without notifying keeps the refresh from writing a
            // size back.
            slider.SetValueWithoutNotify(Maths.LerpUnclamped(slider.minValue, slider.maxValue,
                car.currentState.GetDiskSize(wheel, config.wheelConfigs, config.defaultWheelDiscSize)));
            // The listener keeps the wheel index read during this refresh, so the size is stored
            // for the wheel the slider was filled from. It passes the normalized value, the
            // inverse of the interpolation above.
            slider.onValueChanged.AddListener(_ => SetWheelDiscSize(wheel, slider.normalizedValue));
            var option = At(config.wheelConfigs, wheel) as WheelConfig;
            // Both the car and the chosen wheel must allow resizing.
            slider.SceneObject.SetActive(config.wheelDiscSize && option is { changeDiscSize: true });
        }
    }

    /// <summary>
    /// Without a config the list is null, so the fallback stock index of 0 is never used. The
    /// methods below follow the same pattern.
    /// </summary>
    public void ShowDoors() => Options(Config?.doorConfigs, SetDoors, car!.currentState.door, car.savedState.door, Config?.defaultDoor ?? 0);

    public void ShowSpoilers() => Options(Config?.spoilerConfigs, SetSpoiler, car!.currentState.spoiler, car.savedState.spoiler, Config?.defaultSpoiler ?? 0);

    public void ShowPoliceFlasher() => Options(Config?.policeFlasherConfigs, SetPoliceFlasher, car!.currentState.policeFlasher, car.savedState.policeFlasher, Config?.defaultPoliceFlasher ?? 0);

    public void ShowMainStroboscope() => Options(Config?.mainStroboscopeConfigs, SetMainStroboscope, car!.currentState.mainStroboscope, car.savedState.mainStroboscope, Config?.defaultMainStroboscope ?? 0);

    public void ShowSecondaryStroboscope() => Options(Config?.secondaryStroboscopeConfigs, SetSecondaryStroboscope, car!.currentState.secondaryStroboscope, car.savedState.secondaryStroboscope, Config?.defaultSecondaryStroboscope ?? 0);

    public void ShowRearStroboscope() => Options(Config?.rearStroboscopeConfigs, SetRearStroboscope, car!.currentState.rearStroboscope, car.savedState.rearStroboscope, Config?.defaultRearStroboscope ?? 0);

    public void ShowSubwoofer() => Options(Config?.subwooferConfigs, SetSubwoofer, car!.currentState.subwoofer, car.savedState.subwoofer, Config?.defaultSubwoofer ?? 0);

    /// <summary>
    /// Finds the active panel's picker and keeps it in the colorPicker field, which becomes null
    /// when no category is active. The colour is set without notifying, so showing a panel does not
    /// count as a change.
    /// </summary>
    private void ShowColor(Color color, Action<Color> setter, bool hidePaint)
    {
        if (hidePaint)
        {
            SetPaintButton(false);
        }
        var active = service?.activeCategory;
        colorPicker = active is null ? null : GetUI(active).GetComponentInChildren<ColorPicker>(true);
        if (!colorPicker.Exists())
        {
            return;
        }
        colorPicker.SetColorWithoutNotify(color);
        colorPicker.onValueChanged.RemoveAllListeners();
        colorPicker.onValueChanged.AddListener(setter);
    }

    /// <summary>
    /// Passes false so that the paint button keeps its state; the other colour panels hide it.
    /// </summary>
    public void ShowChasisColor() => ShowColor(car!.currentState.chasisColor, SetChasisColor, false);

    public void ShowWheelsColor() => ShowColor(car!.currentState.wheelColor, SetWheelColor, true);

    public void ShowGlassColor() => ShowColor(car!.currentState.glassColor, SetGlassColor, true);

    public void ShowSubwooferColor() => ShowColor(car!.currentState.subwoowerColor, SetSubwooferColor, true);

    /// <summary>
    /// Sliders are told apart by their order in the panel: the first is front, the second rear.
    /// Swapping them in the hierarchy would swap the axles. With a single slider, rear stays null
    /// and Bind skips it.
    /// </summary>
    private void ShowSliders(float front, float rear, Action<float> setFront, Action<float> setRear)
    {
        SetPaintButton(false);
        var active = service?.activeCategory;
        var sliders = active is null ? Array.Empty<Slider>() : GetUI(active).GetComponentsInChildren<Slider>(true);
        frontSlider = sliders.Length > 0 ? sliders[0] : null;
        rearSlider = sliders.Length > 1 ? sliders[1] : null;
        Bind(frontSlider, front, setFront);
        Bind(rearSlider, rear, setRear);
    }

    /// <summary>
    /// The position is a fraction of the slider's range: 0.5 on a range of 2 to 6 sets 4, and the
    /// listener hands 0.5 back to the setter.
    /// </summary>
    private static void Bind(Slider? slider, float position, Action<float> setter)
    {
        if (!slider.Exists())
        {
            return;
        }
        slider.onValueChanged.RemoveAllListeners();
        slider.SetValueWithoutNotify(Maths.LerpUnclamped(slider.minValue, slider.maxValue, position));
        slider.onValueChanged.AddListener(_ => setter(slider.normalizedValue));
    }

    public void ShowClirrens() => ShowSliders(car!.currentState.frontClirrens, car.currentState.rearClirrens, SetFrontClirrens, SetRearClirrens);

    public void ShowCamber() => ShowSliders(car!.currentState.frontCamber, car.currentState.rearCamber, SetFrontCamber, SetRearCamber);

    public void ShowCarNumber()
    {
        SetPaintButton(false);
        var active = service?.activeCategory;
        var input = active is null ? null : GetUI(active).GetComponentInChildren<InputField>(true);
        if (!input.Exists())
        {
            return;
        }
        // Listeners are removed before the text is filled in and the setter is added after it, so
        // loading the number cannot call SetCarNumber.
        input.onValueChanged.RemoveAllListeners();
        input.text = car!.currentState.carNumber ?? string.Empty;
        input.onValueChanged.AddListener(SetCarNumber);
    }

    /// <summary>
    /// For performance lists: the true makes each tier wait for the one before it and allows
    /// scrolling, and -1 means no tier is marked as stock.
    /// </summary>
    private void Tiers<T>(List<T>? list, Action<int> setter, int current, int saved) where T : BaseConfig
    {
        SetPaintButton(false);
        if (list is not null)
        {
            CreateBaseConfigs(list, setter, current, saved, true, -1, false);
        }
    }

    /// <summary>
    /// The current tier is the one being previewed and the saved tier the one applied, so the two
    /// differ while the player is trying a tier.
    /// </summary>
    public void ShowPistons() => Tiers(Config?.pistonConfigs, SetPistonsTear, car!.currentState.pistonsTear, car.savedState.pistonsTear);

    public void ShowCylinders() => Tiers(Config?.cylinderConfigs, SetCylindersTear, car!.currentState.cylindersTear, car.savedState.cylindersTear);

    public void ShowClutch() => Tiers(Config?.clutchConfigs, SetClutchTear, car!.currentState.clutchTear, car.savedState.clutchTear);

    public void ShowGearBox() => Tiers(Config?.gearBoxConfigs, SetGearBoxTear, car!.currentState.gearBoxTear, car.savedState.gearBoxTear);

    public void ShowExhaust() => Tiers(Config?.exhaustConfigs, SetExhaustTear, car!.currentState.exhaustTear, car.savedState.exhaustTear);

    public void ShowFuelSystem() => Tiers(Config?.fuelSystemConfigs, SetFuelSystemTear, car!.currentState.fuelSystemTear, car.savedState.fuelSystemTear);

    public void ShowAirSystem() => Tiers(Config?.airSystemConfigs, SetAirSystemTear, car!.currentState.airSystemTear, car.savedState.airSystemTear);

    public void ShowTurbo() => Tiers(Config?.turboConfigs, SetTurboTear, car!.currentState.turboTear, car.savedState.turboTear);

    public void ShowBrakes() => Tiers(Config?.brakeConfigs, SetBrakesTear, car!.currentState.brakesTear, car.savedState.brakesTear);

    public void ShowWeightReduction() => Tiers(Config?.weightReductionConfigs, SetWeightReduction, car!.currentState.weightReduction, car.savedState.weightReduction);
}
