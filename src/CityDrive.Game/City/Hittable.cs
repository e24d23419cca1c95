using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>Something a hand weapon's shot or blow can hit: a pedestrian, a policeman, glass, a target.</summary>
public interface Hittable
{
    /// <summary>Reacts to a hit by <paramref name="weapon"/>, carried by <paramref name="hitter"/>.</summary>
    void Hit(Weapon weapon, SceneObject hitter);
}
