/*
 * Drives the message popup through its static ShowPopup and reads the texts and the toast it
 * controls. BuildPopup assembles a root with the UIPopup and a child toast with its TimedPopup,
 * then enables it, which registers the component as UIPopup.Instance. ShowPopup works through that
 * instance, either by kind, looking up the configured texts, or with texts given directly. The
 * TimedPopup then handles fading and hiding.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class UIPopupTests
{
    /// <summary>
    /// The root is switched on last, when the references and the configured entries are set. The
    /// toast starts by itself when activated (autoShow), so it has to be hidden on enabling, or it
    /// would appear before a message was asked for.
    /// </summary>
    private static UIPopup BuildPopup(TestWorld world, params UIPopup.PopupConfig[] popups)
    {
        var root = world.Create("Popup");
        root.SetActive(false);
        var toast = world.Create("Toast", root);
        toast.AddComponent<RectTransform>();
        toast.AddComponent<CanvasGroup>();
        var timed = toast.AddComponent<TimedPopup>();
        timed.autoShow = true;
        var popup = root.AddComponent<UIPopup>();
        popup.popupTransform = toast.GetComponent<RectTransform>();
        popup.title = world.Create("Title", toast).AddComponent<Text>();
        popup.message = world.Create("Message", toast).AddComponent<Text>();
        popup.popups = popups;
        root.SetActive(true);
        return popup;
    }

    private static UIPopup.PopupConfig Config(UIPopup.PopupConfig.Type type, string title, string message) =>
        new() { type = type, title = title, message = message };

    [Fact]
    public void EnablingTheComponentHidesThePopupAndFindsItsTimedPanel()
    {
        using var world = new TestWorld();
        var popup = BuildPopup(world);

        Assert.Same(popup, UIPopup.Instance);
        Assert.NotNull(popup.timedPopup);
        Assert.False(popup.popupTransform!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APopupKindShowsItsConfiguredTextsForTheGivenTime()
    {
        using var world = new TestWorld();
        var popup = BuildPopup(world,
            Config(UIPopup.PopupConfig.Type.OPEN_TRUNK, "Trunk", "Open the trunk"),
            Config(UIPopup.PopupConfig.Type.OPEN_OIL_TANK, "Fuel", "Open the tank"));

        // Asks for the second entry, so taking simply the first one would show the wrong texts.
        UIPopup.ShowPopup(UIPopup.PopupConfig.Type.OPEN_OIL_TANK);

        Assert.Equal("Fuel", popup.title!.text);
        Assert.Equal("Open the tank", popup.message!.text);
        Assert.Equal(UIPopup.DEFAULT_TIME, popup.timedPopup!.durationSeconds);
        Assert.Equal(UIPopup.DEFAULT_FADE_TIME, popup.timedPopup.fadeDuration);
        // One second is enough for the fade-in, and after nine in all the toast must have switched
        // itself off.
        world.Run(1f);
        Assert.Equal(GUIGroup.Stage.SHOWN, popup.timedPopup.stage);
        world.Run(8f);
        Assert.False(popup.popupTransform!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AKindWithSeveralEntriesLeavesTheLastAndAKindWithoutEntriesShowsNothing()
    {
        using var world = new TestWorld();
        var popup = BuildPopup(world,
            Config(UIPopup.PopupConfig.Type.TRUNK_FULL, "First", "one"),
            Config(UIPopup.PopupConfig.Type.TRUNK_FULL, "Second", "two"));

        // Comes first, while the toast is still hidden; after a shown popup this check would prove
        // nothing.
        UIPopup.ShowPopup(UIPopup.PopupConfig.Type.DISCONNECTED);
        Assert.False(popup.popupTransform!.SceneObject.ActiveSelf);

        UIPopup.ShowPopup(UIPopup.PopupConfig.Type.TRUNK_FULL);
        // Matching entries are applied in list order, each over the one before, so the second text
        // is what remains.
        Assert.Equal("Second", popup.title!.text);
        Assert.True(popup.popupTransform.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LocalizedTextsWithoutATranslationShowTheirIds()
    {
        using var world = new TestWorld();
        var popup = BuildPopup(world);

        // This world has no translation for either id, so the id itself becomes the text. The time
        // given here replaces the default.
        UIPopup.ShowPopup("label_private_room", "notification_private_room_description", localized: true, 60f, 0.2f);

        Assert.Equal("label_private_room", popup.title!.text);
        Assert.Equal(60f, popup.timedPopup!.durationSeconds);
    }

    [Fact]
    public void NothingIsShownOrQueuedWhileNoPopupIsEnabled()
    {
        using var world = new TestWorld();
        var popup = BuildPopup(world, Config(UIPopup.PopupConfig.Type.OPEN_TRUNK, "Trunk", "Open"));
        // Disabling the component clears UIPopup.Instance, so the call that follows has no popup
        // to reach.
        popup.Enabled = false;

        UIPopup.ShowPopup(UIPopup.PopupConfig.Type.OPEN_TRUNK);
        Assert.Null(UIPopup.Instance);
        popup.Enabled = true;
        // Gives a request that had been kept for later time to appear; the hidden toast shows that
        // it was dropped.
        world.Run(1f);

        Assert.Equal(string.Empty, popup.title!.text);
        Assert.False(popup.popupTransform!.SceneObject.ActiveSelf);
    }
}
