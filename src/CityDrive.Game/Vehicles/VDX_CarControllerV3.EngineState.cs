using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

// Engine state: starting and killing the engine, with the delay of its sounds.
public partial class VDX_CarControllerV3
{
    public void StartEngine()
    {
        if (engineState == EngineState.ShutDown)
        {
            StartRoutine(StartEngineDelayed());
        }
    }

    public void KillEngine()
    {
        if (engineState == EngineState.Running)
        {
            StartRoutine(KillEngineDelayed());
        }
    }

    public void KillOrStartEngine()
    {
        if (engineState == EngineState.Running)
        {
            KillEngine();
        }
        else
        {
            StartEngine();
        }
    }

    /// <summary>Sets the engine running or off at once, state and fuel input together.</summary>
    public void SetEngineRunning(bool running)
    {
        engineState = running ? EngineState.Running : EngineState.ShutDown;
        fuelInput = running ? 1f : 0f;
    }

    private IEnumerator StartEngineDelayed()
    {
        engineState = EngineState.Starts;
        var clip = Settings.engineStartClip;
        PlayAtCar(clip, Settings.engineStartVolume);
        yield return new WaitForSeconds(0.3f * (clip?.Length ?? 0f));
        SetEngineRunning(true);
    }

    private IEnumerator KillEngineDelayed()
    {
        engineState = EngineState.ShuttingDown;
        var clip = Settings.engineStopClip;
        PlayAtCar(clip, Settings.engineStopVolume);
        yield return new WaitForSeconds(0.4f * (clip?.Length ?? 0f));
        SetEngineRunning(false);
    }

    /// <summary>A one-shot at the car, riding with it, in the car-sound group and without doppler.</summary>
    private void PlayAtCar(AudioClip? clip, float volume) =>
        GlobalAudioSystem.PlayClipAtPoint(clip, Transform.Position, volume, GlobalAudioSystem.Config.CAR_SOUND, Transform, 0f);
}
