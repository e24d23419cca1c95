/*
 * Gives every renderer a shadow casting mode, On unless set.
 */
namespace CityDrive.Engine;

public partial class Renderer
{
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
}
