namespace CityDrive.Engine;

/// <summary>A joint limit: metres for linear axes, degrees for angular ones.</summary>
public struct SoftJointLimit
{
    public float limit;
    public float bounciness;
    public float contactDistance;

    public SoftJointLimit(float limit)
    {
        this.limit = limit;
        bounciness = 0f;
        contactDistance = 0f;
    }
}
