/*
 * Keeps the on/off condition of a networked car the same for the members of a room. On the owner's
 * copy, Update compares the controller's braking and direction with the values it last sent and
 * makes a remote call when one differs. On a replica, OnNetworkCall stores what the owner sent in
 * the public fields, and Update writes those fields to the controller each frame. OnMemberJoined
 * repeats the whole condition, because calls made on change alone would leave a newcomer without
 * the current state.
 */
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The lamps, indicators, brake and reverse lights, light bars and horn of a networked car. The
/// owner sends each change as a remote call; a replica takes calls only from the car's owner, as
/// the server saw it send them, and applies the condition to its controller every frame.
/// </summary>
public class NetworkConditionManager : Behaviour, INetworkCallReceiver, IVantorNetworkMemberListener
{
    public VDX_CarControllerV3.IndicatorsOn Indicators;
    public bool HeadLight;
    /// <summary>
    /// This and BrakeLight serve both sides: on the owner they hold the value last sent, on a
    /// replica the value last received.
    /// </summary>
    public bool BackLight;
    public bool BrakeLight;
    public bool HornSound;
    public PoliceBlinker[] blinkers = Array.Empty<PoliceBlinker>();

    private NetworkView? view;
    private VDX_CarControllerV3? controller;

    /// <summary>Calls dropped because someone other than the car's owner sent them.</summary>
    public int ForgedCalls { get; private set; }

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        controller = GetComponent<VDX_CarControllerV3>();
        blinkers = SceneObject.GetComponentsInChildren<PoliceBlinker>(includeInactive: true);
        view?.AddReceiver(this);
    }

    // A car model may bring this component along before its network view is added.
    private bool Owned => (view ??= GetComponent<NetworkView>())?.View is { IsMine: true };

    /// <summary>
    /// Not the opposite of Owned: with no view, or one not yet attached, both are false, and then
    /// Update, OnNetworkCall and OnMemberJoined do nothing.
    /// </summary>
    private bool Replica => (view ??= GetComponent<NetworkView>())?.View is { IsMine: false };

    protected override void Update()
    {
        if (!VantorNetwork.IsConnected || !controller.Exists() || !(Owned || Replica))
        {
            return;
        }
        if (Owned)
        {
            // The analogue pedal becomes on or off here: an input of 0.05 counts as released, 0.3
            // as braking.
            bool braking = controller.brakeInput > 0.1f;
            if (BrakeLight != braking)
            {
                // Stored along with the send, so the next frame compares equal and each change
                // costs one call rather than one per frame.
                BrakeLight = braking;
                VantorNetwork.RPC(view!.View, "Brake", RpcTarget.Others, false, braking);
            }
            bool reversing = controller.direction == -1;
            if (BackLight != reversing)
            {
                BackLight = reversing;
                VantorNetwork.RPC(view!.View, "BackLights", RpcTarget.Others, false, reversing);
            }
            return;
        }
        controller.cutGas = false;
        controller.brakeInput = BrakeLight ? 1f : 0f;
        controller.lowBeamHeadLightsOn = HeadLight;
        controller.highBeamHeadLightsOn = HeadLight;
        // The owner reports reversing when direction is -1, so the same value is restored here;
        // every other direction arrives as 1.
        controller.direction = BackLight ? -1 : 1;
        controller.indicatorsOn = Indicators;
        if (!controller.engineRunning)
        {
            controller.StartEngine();
        }
    }

    public void OnNetworkCall(string method, int sender, object?[] args)
    {
        // Every call handled here carries exactly one bool; another shape is dropped before the
        // cast value is used and is not counted in ForgedCalls.
        if (!Replica || args.Length != 1 || args[0] is not bool value)
        {
            return;
        }
        // The check comes before the switch, so a call from anyone but the owner changes no state.
        if (sender != view!.OwnerActor)
        {
            ForgedCalls++;
            Log.Warning("Dropped the car call " + method + " of member " + sender + ", who does not own the car.");
            return;
        }
        switch (method)
        {
            case "Lights": HeadLight = value; break;
            // The three indicator calls share one field, so the last one wins and false from any
            // of them means Off: LeftBlinker true followed by RightBlinker false leaves no
            // indicator on.
            case "LeftBlinker": Indicators = value ? VDX_CarControllerV3.IndicatorsOn.Left : VDX_CarControllerV3.IndicatorsOn.Off; break;
            case "RightBlinker": Indicators = value ? VDX_CarControllerV3.IndicatorsOn.Right : VDX_CarControllerV3.IndicatorsOn.Off; break;
            case "EmergencyLights": Indicators = value ? VDX_CarControllerV3.IndicatorsOn.All : VDX_CarControllerV3.IndicatorsOn.Off; break;
            // Applied at once, because Update does not write the light bars again.
            case "PoliceBlinker": CarManagerV2.SetBlinckersEnabled(blinkers, value); break;
            case "HornSounds": HornSound = value; break;
            case "Brake":
                BrakeLight = value;
                if (controller.Exists())
                {
                    controller.brakeInput = value ? 1f : 0f;
                }
                break;
            case "BackLights": BackLight = value; break;
        }
    }

    /// <summary>A newcomer learns the whole condition of this car from its owner.</summary>
    public void OnMemberJoined()
    {
        if (!Owned || !controller.Exists())
        {
            return;
        }
        var v = view!.View;
        // The first light bar speaks for all of them, and a car without any sends false.
        VantorNetwork.RPC(v, "PoliceBlinker", RpcTarget.Others, false, blinkers.Length > 0 && blinkers[0].IsActive);
        VantorNetwork.RPC(v, "Lights", RpcTarget.Others, false, controller.lowBeamHeadLightsOn);
        var indicators = controller.indicatorsOn;
        // Must go before the left or right call: when the hazards are off it sends false, which
        // sets Indicators to Off on the receiver and would wipe out a side sent earlier.
        VantorNetwork.RPC(v, "EmergencyLights", RpcTarget.Others, false, indicators == VDX_CarControllerV3.IndicatorsOn.All);
        if (indicators == VDX_CarControllerV3.IndicatorsOn.Left || indicators == VDX_CarControllerV3.IndicatorsOn.Right)
        {
            VantorNetwork.RPC(v, indicators == VDX_CarControllerV3.IndicatorsOn.Left ? "LeftBlinker" : "RightBlinker", RpcTarget.Others, false, true);
        }
        VantorNetwork.RPC(v, "Brake", RpcTarget.Others, false, BrakeLight);
        VantorNetwork.RPC(v, "BackLights", RpcTarget.Others, false, BackLight);
        VantorNetwork.RPC(v, "HornSounds", RpcTarget.Others, false, HornSound);
    }
}
