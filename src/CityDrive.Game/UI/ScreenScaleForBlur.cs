using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Tells its image's blur material how many times wider the screen is than the width it was made for.</summary>
public class ScreenScaleForBlur : Behaviour
{
    public const string SCREEN_SCALE = "_ScreenScale";

    public int saveScreenWidth = 800;

    protected override void Start() => ScreenScale();

    public void ScreenScale()
    {
        var material = GetComponent<Image>()?.material;
        if (material is null)
        {
            return;
        }
        material.SetFloat(SCREEN_SCALE, saveScreenWidth == 0 ? 0f : Runtime.Screen.Width / saveScreenWidth);
    }

    public void SaveScreenScale(float width) => saveScreenWidth = (int)width;
}
