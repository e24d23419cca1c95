using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.OnlineServices;

/// <summary>The anchor of a car's floating name tag; it keeps the tag at its height above the car whatever the car's rotation.</summary>
public class Profile : Behaviour
{
    public ObjectTemplate? template;

    private ProfileHolder? holder;
    private Vector3 offset;

    protected override void Awake() => offset = Transform.LocalPosition;

    /// <summary>The tag, made on first use, with its parts shown as asked; none without a template.</summary>
    public ProfileHolder? GetHolder(bool healthBar, bool info)
    {
        if (!holder.Exists())
        {
            holder = null;
            if (template is null)
            {
                return null;
            }
            var obj = PrefabPool.Instantiate(template, Transform.Position, Transform.Rotation, Transform);
            obj.SetActive(true);
            holder = obj.GetComponent<ProfileHolder>() ?? obj.AddComponent<ProfileHolder>();
        }
        holder.SetHealthEnabled(healthBar);
        holder.SetInfoEnabled(info);
        return holder;
    }

    protected override void LateUpdate()
    {
        if (Transform.Parent is { } parent)
        {
            Transform.Position = parent.Position + offset;
        }
    }

    protected override void OnDisable()
    {
        if (holder.Exists() && template is not null)
        {
            PrefabPool.Destroy(template, holder.SceneObject);
        }
        holder = null;
    }
}
