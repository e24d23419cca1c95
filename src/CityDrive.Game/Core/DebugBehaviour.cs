using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Hides its object in development builds.</summary>
public class DebugBehaviour : Behaviour
{
    protected override void OnEnable()
    {
        if (Platform.IsDevelopmentBuild)
        {
            SceneObject.SetActive(false);
        }
    }
}
