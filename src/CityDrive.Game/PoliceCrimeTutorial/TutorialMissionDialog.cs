using CityDrive.Engine;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>One dialog page of a tutorial mission's stage; it may show a copy of a scene object while it is open.</summary>
public class TutorialMissionDialog : Behaviour
{
    public SceneObject? duplicateObject;
    public Engine.Transform? container;

    protected override void OnEnable()
    {
        if (duplicateObject.Exists() && container is not null && container.SceneObject.Exists())
        {
            var original = duplicateObject!.Transform;
            var copy = World.Instantiate(duplicateObject, original.Position, original.Rotation, container);
            copy.SetActive(true);
        }
    }

    protected override void OnDisable()
    {
        if (container is not null && container.SceneObject.Exists() && container.ChildCount > 0)
        {
            World.Destroy(container.GetChild(0).SceneObject);
        }
    }
}
