/*
 * Pays a fixed sum when its day tile is taken and keeps the tile's amount and day texts current.
 * The inherited take path calls OnEarn, which adds the money to the saved balance. Texts are
 * rebuilt on enable and whenever the calendar renumbers the tile, while Update fades the amount's
 * colour alongside the inherited day fade.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Ownership;

/// <summary>A day tile that grants money.</summary>
public class MoneyTimedBonus : TimedBonusStage
{
    public int money = 500;
    public string moneyTextFormatID = string.Empty;
    public Text? moneyText;
    public string dayTextFormatID = string.Empty;

    /// <summary>
    /// Changes the balance in memory only; the controller saves it when the tile raises onEarned
    /// afterwards.
    /// </summary>
    protected override void OnEarn() => PlayerMoney.AddMoney(money, true);

    protected override void Awake()
    {
        base.Awake();
        if (moneyText.Exists())
        {
            moneyText.color = TextColor;
        }
    }

    protected override void OnEnable() => RefreshTexts();

    public override void SetDay(int day)
    {
        base.SetDay(day);
        RefreshTexts();
    }

    protected virtual string AmountText => PlayerMoney.Format(money);

    private void RefreshTexts()
    {
        if (moneyText.Exists())
        {
            // Without a format ID the plain number is shown, so 1500 reads "1500"; with one, the
            // localized text receives AmountText, "1.500".
            moneyText.text = string.IsNullOrEmpty(moneyTextFormatID)
                ? money.ToString(CultureInfo.InvariantCulture)
                : TextLocalization.LocalizeFormat(moneyTextFormatID, AmountText);
        }
        if (dayText.Exists())
        {
            dayText.text = string.IsNullOrEmpty(dayTextFormatID)
                ? day.ToString(CultureInfo.InvariantCulture)
                : TextLocalization.LocalizeFormat(dayTextFormatID, day);
        }
    }

    protected override void Update()
    {
        base.Update();
        if (moneyText.Exists())
        {
            moneyText.color = Color.Lerp(moneyText.color, TextColor, Time.DeltaTime * 10f);
        }
    }
}
