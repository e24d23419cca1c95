/*
 * Carries references only and has no logic. CarServiceUI takes it from its own scene object and
 * reads the fields once, in EnsureMaps, so a reference swapped later does not reach the maps. A
 * field left null drops that panel or button without an error.
 */
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Ownership;

/// <summary>The car service screen's panels and buttons, set in the scene data.</summary>
public class CarServiceUIHolder : Behaviour
{
    public GUIGroup? defaultCategoryUI;
    public GUIGroup? carNumberUI;
    public GUIGroup? slidersUI;
    public GUIGroup? basicColorUI;
    public GUIGroup? alphaColorUI;
    /// <summary>
    /// Shared by the option-tile categories, from chassis material and wheels to the stroboscopes,
    /// so its content depends on the category shown last.
    /// </summary>
    public GUIGroup? basicCategoryUI;
    public GUIGroup? performanceCategoryUI;
    public GUIGroup? carStatsUI;
    public Button? chasisMaterialButton;
    public Button? wheelsButton;
    public Button? wheelsColorButton;
    public Button? glassColorButton;
    public Button? clirrensButton;
    public Button? camberButton;
    public Button? numberButton;
    public Button? doorButton;
    public Button? spoilersButton;
    public Button? policeFlasherButton;
    public Button? mainStroboscopeButton;
    public Button? secondaryStroboscopeButton;
    public Button? rearStroboscopeButton;
    public Button? subwooferButton;
    public Button? subwooferColorButton;
    /// <summary>
    /// Belongs to no category; EnsureMaps wires it straight to the paint handler.
    /// </summary>
    public Button? basicCategoryPaintingButton;
    public PerformanceButtonHolder? pistonsButton;
    public PerformanceButtonHolder? cylindersButton;
    public PerformanceButtonHolder? clutchButton;
    public PerformanceButtonHolder? gearBoxButton;
    public PerformanceButtonHolder? exhaustButton;
    public PerformanceButtonHolder? fuelSystemButton;
    public PerformanceButtonHolder? airSystemButton;
    public PerformanceButtonHolder? turboButton;
    public PerformanceButtonHolder? brakesButton;
    public PerformanceButtonHolder? weightRedictionButton;
}
