/*
 * Takes an input field through its ways of ending an edit: submitting, cancelling and being
 * switched off. Typing counts only between the start and end of an edit, and the on-screen
 * keyboard is visible only in that span, unless the field hides it.
 */
namespace CityDrive.Engine.Tests;

public class InputFieldTests
{
    [Fact]
    public void TypingChangesTheTextSubmittingEndsTheEditAndTheKeyboardIsUpOnlyMeanwhile()
    {
        using var world = UiFixture.World(out var canvas);
        var obj = UiFixture.Box(world, "Name", canvas, 0, 0, 200, 40).SceneObject;
        var label = obj.AddComponent<Text>();
        var field = obj.AddComponent<InputField>();
        field.textComponent = label;
        field.characterLimit = 5;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);

        // Typed before the field has focus, so it must be ignored; otherwise the list of changes
        // would hold an extra entry.
        field.Type("ab");
        Assert.True(Pointer.Click("Canvas/Name"));
        Assert.True(ScreenKeyboard.Visible);
        field.Type("ab");
        // Two letters are already there and the limit is 5, so only "cde" fits, and the cut text
        // is reported as one change.
        field.Type("cdefg");
        field.Backspace();
        field.Submit();

        Assert.Equal(new[] { "ab", "abcde", "abcd" }, changes);
        Assert.Equal(new[] { "abcd" }, ends);
        Assert.Equal("abcd", label.text);
        Assert.False(ScreenKeyboard.Visible);
        Assert.False(field.wasCanceled);
    }

    [Fact]
    public void CancellingPutsBackTheTextTheEditBeganWith()
    {
        using var world = UiFixture.World(out var canvas);
        var field = UiFixture.Box(world, "Name", canvas, 0, 0, 200, 40).SceneObject.AddComponent<InputField>();
        field.text = "Old";
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        // Set before the edit begins, so activating the field must not raise the keyboard.
        field.shouldHideMobileInput = true;

        field.ActivateInputField();
        Assert.False(ScreenKeyboard.Visible);
        field.Type("er");
        field.Cancel();

        Assert.Equal("Old", field.text);
        Assert.True(field.wasCanceled);
        // Cancelling still reports the end of the edit, with the restored text, so a listener
        // needs wasCanceled to tell it from a submit.
        Assert.Equal(new[] { "Old" }, ends);
    }

    [Fact]
    public void DisablingTheFieldEndsTheEditAndDropsTheKeyboard()
    {
        using var world = UiFixture.World(out var canvas);
        var field = UiFixture.Box(world, "Name", canvas, 0, 0, 200, 40).SceneObject.AddComponent<InputField>();
        field.ActivateInputField();
        Assert.True(ScreenKeyboard.Visible);
        // Nothing submits or cancels here; deactivating the object alone must end the edit.
        field.SceneObject.SetActive(false);
        Assert.False(ScreenKeyboard.Visible);
        Assert.False(field.isFocused);
    }
}
