/*
 * Redirects an option's price, icon, colour and template to its BodyKitEntity, so the inherited
 * price and iconColor fields have no effect on these properties. Setters write to the entity
 * itself, so a change made through one option shows in others that refer to the same entity.
 * Without an entity, reads give 0, white or null and writes are dropped.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>A mounted body part (spoiler, light, subwoofer); price, tile and template come from its entity.</summary>
public class BodyKitConfig : BaseConfig
{
    public BodyKitEntity? entity;
    public Vector3 position;

    /// <summary>Euler degrees.</summary>
    public Vector3 rotation;

    public float scale = 1f;
    public CarPartType part = CarPartType.CHASIS;

    public override int Price
    {
        get => entity is not null ? entity.price : 0;
        set
        {
            if (entity is not null)
            {
                entity.price = value;
            }
        }
    }

    public override Sprite? Icon
    {
        get => entity?.image;
        set
        {
            if (entity is not null)
            {
                entity.image = value;
            }
        }
    }

    public override Color IconColor
    {
        get => entity is not null ? entity.color : Color.White;
        set
        {
            if (entity is not null)
            {
                entity.color = value;
            }
        }
    }

    /// <summary>The template mounted on the car; none without an entity.</summary>
    public ObjectTemplate? prefab
    {
        get => entity?.prefab;
        set
        {
            if (entity is not null)
            {
                entity.prefab = value;
            }
        }
    }

    /// <summary>
    /// Without an entity the base name comes from the inherited icon field, not from the Icon
    /// property.
    /// </summary>
    public override string configName => entity is not null ? entity.Name : base.configName;
}
