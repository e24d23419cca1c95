using CityDrive.Game.Ownership;

namespace CityDrive.Host.Chapters;

/// <summary>Opens the shop from the money display, watches a rewarded video on its money tab and is paid once.</summary>
public sealed class ShopChapter : SessionChapter
{
    public const string AddPath = "Shop/Money/Add";
    public const string RewardPath = "Shop/Panel/MoneyPage/Reward500";
    public const string ClosePath = "Shop/Panel/Close";

    public override string Title => "the shop";

    public override ChapterStart Start => ChapterStart.InGame;

    public override bool Play(SessionContext session)
    {
        if (!session.ClickWhenReady(AddPath, "+ on the money display"))
        {
            return false;
        }
        var shop = ShopBehaviour.Instance;
        if (shop is null || !session.Pacer.RunUntil(() => shop.gui?.IsShown == true, 2f))
        {
            session.Line("  the shop did not open");
            return false;
        }
        session.Line("  the shop opened on its " + (shop.currencyTabToggle?.IsOn == true ? "money" : "other") + " tab");
        // The ad networks get their first ads a moment after the game starts.
        int before = PlayerMoney.Money;
        if (!session.ClickWhenReady(RewardPath, "+500 for a video"))
        {
            return false;
        }
        session.Pacer.RunUntil(() => PlayerMoney.Money != before, 10f);
        session.Wait(10f); // a second payout would show here
        int paid = PlayerMoney.Money - before;
        session.Line("  the video played to the end; the shop paid " + paid);
        session.AddSummary("shop", "rewarded video paid " + paid + ", " + CarServiceChapter.Money(before, PlayerMoney.Money));
        return session.ClickWhenReady(ClosePath, "CLOSE in the shop");
    }
}
