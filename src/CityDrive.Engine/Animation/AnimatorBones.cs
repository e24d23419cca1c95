namespace CityDrive.Engine;

/// <summary>Bone lookup of a humanoid animator: a bone is the object named after it below the animator's object.</summary>
public static class AnimatorBones
{
    // Names by bone number, so a lookup does not format the enum.
    private static readonly string[] Names = Enum.GetNames<HumanBodyBones>();

    /// <summary>The transform of the bone, or none when the figure has no such bone.</summary>
    public static Transform? GetBoneTransform(this Animator animator, HumanBodyBones bone)
    {
        ArgumentNullException.ThrowIfNull(animator);
        int index = (int)bone;
        if (index < 0 || index >= Names.Length)
        {
            return null;
        }
        return Find(animator.Transform, Names[index]);
    }

    private static Transform? Find(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == name)
            {
                return child;
            }
            if (Find(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
