/*
 * Describes a paint whose price, icon, icon colour and name come from its CarMaterialSettings when
 * one is set, and from the config's own values otherwise.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>A paint option. Paints are bought at each apply, so they are never recorded as unlocked.</summary>
public class MaterialConfig : BaseConfig
{
    public Material? material;
    public CarMaterialSettings? materialSettings;

    public override bool LockedAlways
    {
        get => true;
        // The value is stored in the field, but the getter still answers true.
        set => lockedAlways = value;
    }

    public override int Price
    {
        get => materialSettings is not null ? materialSettings.price : price;
        set
        {
            // Writes go where reads come from: with settings attached, setting 500 changes the
            // settings object, so any other config sharing it reads 500 too, while this config's
            // price field keeps its value.
            if (materialSettings is not null)
            {
                materialSettings.price = value;
            }
            else
            {
                price = value;
            }
        }
    }

    public override Sprite? Icon
    {
        get => materialSettings is not null ? materialSettings.icon : icon;
        set
        {
            if (materialSettings is not null)
            {
                materialSettings.icon = value;
            }
            else
            {
                icon = value;
            }
        }
    }

    public override Color IconColor
    {
        get => materialSettings is not null ? materialSettings.iconColor : iconColor;
        set
        {
            if (materialSettings is not null)
            {
                materialSettings.iconColor = value;
            }
            else
            {
                iconColor = value;
            }
        }
    }

    public override string configName => materialSettings is not null ? materialSettings.Name : base.configName;
}
