using CityDrive.Game.Ownership;

namespace CityDrive.Game.City;

/// <summary>Money lying in the city.</summary>
public class MoneyPickup : WorldPickupItem
{
    public int money = 500;

    protected override void OnPickup() => PlayerMoney.AddMoney(money, true);
}
