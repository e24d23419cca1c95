namespace CityDrive.Engine;

/// <summary>
/// The on-screen keyboard: visible while a text field that uses it is being edited. Headless it
/// is only this flag, which the game reads (a lost focus does not pause while typing).
/// </summary>
public static class ScreenKeyboard
{
    /// <summary>True while the keyboard is up.</summary>
    public static bool Visible => Runtime.CurrentOrNull?.Input.KeyboardOwner is { } owner && owner.Exists() && owner.isFocused;

    internal static void Open(InputField field) => field.SceneObject.Runtime.Input.KeyboardOwner = field;

    internal static void Close(InputField field)
    {
        var input = field.SceneObject.Runtime.Input;
        if (input.KeyboardOwner == field)
        {
            input.KeyboardOwner = null;
        }
    }
}
