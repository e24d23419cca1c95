/*
 * Streams a lamp's intensity as one byte: OnSerializeView sends the owner's live value or stores
 * the received one, and Update applies the stored value to a replica's lamp every frame.
 */
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.OnlineServices;

/// <summary>A networked car lamp: the owner streams its intensity and a replica's lamp shows it.</summary>
public class NetworkLight : NetworkComponent
{
    public VDX_LightBase? lightSource;

    public float intensity;

    /// <summary>
    /// Must equal what OnSerializeView takes: one Fraction, one byte.
    /// </summary>
    public override int StreamBytes => 1;

    protected override void Awake()
    {
        base.Awake();
        lightSource = GetComponent<VDX_LightBase>();
    }

    public override void OnSerializeView(NetworkStream stream, in NetworkMessageInfo info)
    {
        float value = lightSource.Exists() ? lightSource.LightIntencity : 0f;
        // Runs even without a lamp, so the byte is still used and later reads stay aligned. An
        // intensity of 0.5 is sent as 128 and read as about 0.502.
        stream.Fraction(ref value);
        if (stream.IsReading)
        {
            intensity = value;
        }
    }

    protected override void Update()
    {
        if (!IsRemote || !lightSource.Exists())
        {
            return;
        }
        lightSource.LightIntencity = intensity;
        lightSource.Lighting(intensity);
    }
}
