/*
 * Checks how the rival's car and the shared scene objects look from each side, once that car
 * stands in the player's scene. The entry method runs three checks in turn: name tag, then wheels
 * and lamps, then flag, sun and sign. Each one changes something, waits while calling the rival
 * client's Update, prints what it saw and turns a wrong value into false through OnlinePlay.Fail.
 * In the first two the player's game is the observer; in the last the rival is, through the bytes
 * its callbacks filed in Streams.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Vehicles;
using CityDrive.Net;

namespace CityDrive.Host.Chapters;

// What the player sees of the other player's car beyond its body, and the world both share.
public sealed partial class OnlineChapter
{
    /// <summary>
    /// Ids of the two scene views whose states the rival looks up in Streams, which is keyed by
    /// view id.
    /// </summary>
    private const int FlagViewId = 101;
    private const int SunViewId = 100;

    /// <summary>The replica's name tag, wheels and lamps, then the shared flag the player moves as the room's master.</summary>
    private static bool ShowReplicaPartsAndSharedWorld(SessionContext session, ScriptedMember rival, NetView rivalCar, SceneObject replica, Vector3 at)
    {
        // The single & runs all three checks even after one has failed, so each prints its own
        // result.
        return ShowNameTag(session, rival, replica) & ShowWheelsAndLamps(session, rival, rivalCar, replica, at) & ShowSharedFlag(session, rival);
    }

    /// <summary>
    /// Waits up to 3 s for the avatar, then sets the tag's health to a quarter just long enough to
    /// read the bar's colour, and hides the bar again.
    /// </summary>
    private static bool ShowNameTag(SessionContext session, ScriptedMember rival, SceneObject replica)
    {
        var holder = replica.GetComponentInChildren<Profile>(includeInactive: true)?.GetHolder(healthBar: false, info: true);
        // A missing holder makes the first test true, so the later ones are reached only with a
        // holder in hand.
        if (holder?.avatarImage is null || holder.nicknameText is null || holder.healthImage is null)
        {
            session.Line("  the second player's car has no name tag");
            return OnlinePlay.Fail(session, "the name tag", "the second player's car has none");
        }
        // The picture replaces the placeholder once the game services have it.
        Wait(session, () =>
        {
            rival.Client.Update();
            return holder.avatarImage.sprite?.Texture is not null;
        }, 3f);
        // The wait's result is dropped: the sprite is read here whether or not a texture came, and
        // the return below decides if a missing one counts.
        var avatar = holder.avatarImage.sprite;
        holder.SetHealthEnabled(true);
        holder.SetHealth(0.25f);
        // The colour is read after these frames and not straight after SetHealth, so that the bar
        // has had time to be drawn at its new value.
        for (int i = 0; i < 11; i++)
        {
            session.Pacer.Frame();
        }
        var colour = holder.healthImage.color;
        holder.SetHealthEnabled(false);
        session.Line(string.Format(CultureInfo.InvariantCulture,
            "  its name tag reads \"{0}\" (sent as \"{1}\") with a {2}x{3} avatar ({4}); at a quarter of its health the bar turns #{5:X2}{6:X2}{7:X2}",
            holder.nicknameText.text, rival.Nickname, avatar?.Width ?? 0, avatar?.Height ?? 0, avatar?.Texture is null ? "the placeholder" : "its own picture",
            (int)MathF.Round(colour.R * 255f), (int)MathF.Round(colour.G * 255f), (int)MathF.Round(colour.B * 255f)));
        // A missing picture is accepted when the game services are not signed in. The name is sent
        // as "<size=30>Rival</size>" and must read "Rival", so the tag has to drop the markup.
        return ((avatar?.Texture is not null || !GameServices.Client.IsSignedIn) || OnlinePlay.Fail(session, "the name tag", "its picture never replaced the placeholder"))
            & (holder.nicknameText.text == "Rival" || OnlinePlay.Fail(session, "the name tag", "it reads \"" + holder.nicknameText.text + "\", not the cleaned nickname"));
    }

    /// <summary>The rival streams its body standing still with the wheels spinning, the front ones steered 12.6 degrees, and the headlights on.</summary>
    private static bool ShowWheelsAndLamps(SessionContext session, ScriptedMember rival, NetView rivalCar, SceneObject replica, Vector3 at)
    {
        // The replica's own list of observed parts gives the order in which the rival has to write
        // its stream.
        var view = replica.GetComponent<NetworkView>()!;
        var wheels = replica.GetComponent<NetworkWheels>();
        var stream = new NetworkStream();
        var clock = rival.Client.Clock;
        long start = clock.Milliseconds;
        float spin = 0f;
        Wait(session, () =>
        {
            // The wheels turn at 100 degrees per second of the rival's clock, whatever the frame
            // rate: 1500 ms give 150 degrees, which ends the wait.
            spin = (clock.Milliseconds - start) / 1000f * 100f;
            stream.BeginWrite();
            // The body's state comes first, at zero velocity, and the parts follow in the order of
            // Observed. Changing either order would put values where the reader expects others.
            Write(stream.Take(NetworkCarController.STATE_BYTES), at, Vector3.Zero);
            foreach (var part in view.Observed)
            {
                if (part is NetworkLight light)
                {
                    // Only headlights are lit; other lamps, and a light without a source, are sent
                    // as 0.
                    float value = light.lightSource?.lightType == VDX_LightType.HeadLight ? 1f : 0f;
                    stream.Fraction(ref value);
                }
                else if (part is NetworkWheels)
                {
                    NetworkWheels.Write(stream, [spin, spin, spin, spin], 0.35f, 0.35f, 12.6f);
                }
                else if (part is NetworkAudioSource)
                {
                    // A silent sound source still writes its three values, which keeps the parts
                    // after it in place.
                    bool playing = false;
                    float volume = 0f, pitch = 1f;
                    stream.Bool(ref playing);
                    stream.Fraction(ref volume);
                    stream.Half(ref pitch);
                }
            }
            rival.Client.Stream(rivalCar, stream.Written);
            rival.Client.Update();
            return spin >= 150f;
        }, 5f);
        // Nothing is streamed during these frames; the replica gets time to reach the last values
        // sent.
        for (int i = 0; i < 30; i++)
        {
            session.Pacer.Frame();
        }
        var rear = wheels?.wheels[2];
        var front = wheels?.wheelColliders[0]?.wheelCollider;
        // A rotation's angle is twice the arc cosine of W: for 150 degrees W is about 0.26, whose
        // arc cosine is 75. Abs treats W and -W as the same rotation, and the clamp keeps rounding
        // from pushing Acos out of its range. The result lies between 0 and 180, so a spin of 200
        // would read as 160.
        float turned = rear is null ? 0f : 2f * MathF.Acos(Math.Clamp(MathF.Abs(rear.LocalRotation.W), 0f, 1f)) * 180f / MathF.PI;
        // Gives -1 when the lamp or its light source is not found, which the printed line tells
        // apart from a dark lamp at 0.
        float Lamp(string name) => replica.GetComponentsInChildren<NetworkLight>(includeInactive: true).FirstOrDefault(l => l.Name == name)?.lightSource?.LightIntencity ?? -1f;
        float head = Lamp("Headlight Left"), brake = Lamp("Brake Light Left");
        session.Line(string.Format(CultureInfo.InvariantCulture,
            "  its wheels turn as streamed: the rear-left one {0:0}° about its axle, the front ones steered {1:0}° (sent as 12.6°); its headlights shine at {2:0.00}, its brake lights at {3:0.00}",
            turned, front?.steerAngle ?? 0f, head, brake));
        // The steering is sent as 12.6 and expected as the whole degree 13, so an exact comparison
        // works; the spin only has to pass 100 of the 150 degrees sent.
        return (turned > 100f || OnlinePlay.Fail(session, "the streamed wheels", "the rear wheel turned " + turned.ToString("0", CultureInfo.InvariantCulture) + "°, not past 100°"))
            & (front?.steerAngle == 13f || OnlinePlay.Fail(session, "the streamed wheels", "the front wheels are not steered 13°"))
            & ((head > 0.95f && brake < 0.05f) || OnlinePlay.Fail(session, "the streamed lamps", "the headlights or brake lights do not shine as streamed"));
    }

    /// <summary>The player, as master, moves the room's shared flag and the rival sees it where the player put it; the rival sees the player's sun too.</summary>
    private static bool ShowSharedFlag(SessionContext session, ScriptedMember rival)
    {
        var flag = World.Find("Online World/Free Ride Flag");
        var sign = World.Find("Online World/Free Ride Sign");
        var shared = flag?.GetComponent<NetworkView>();
        if (flag is null || shared?.View is null)
        {
            session.Line("  the room has no shared flag");
            return OnlinePlay.Fail(session, "the shared flag", "the room has none");
        }
        if (!shared.View.IsMine)
        {
            // In a room another game made, that game's player moves the flag.
            session.Line("  the room's flag stands where its master, member " + VantorNetwork.Client.Room?.MasterActor + ", put it: " + Format(flag.Transform.Position));
            return true;
        }
        // The rival's client takes up both scene views before the wait that looks for their
        // states.
        rival.Client.SceneView(FlagViewId);
        rival.Client.SceneView(SunViewId);
        // Moving 5 m and turning 30 degrees gives both the position and the angles a value to
        // recognise.
        var target = flag.Transform.Position + new Vector3(5f, 0f, 0f);
        flag.Transform.SetPositionAndRotation(target, Maths.Euler(0f, 30f, 0f));
        // Zero means that nothing has been seen yet; the wait below relies on this for the sun.
        Vector3 seen = default, seenAngles = default, sunAngles = default;
        Wait(session, () =>
        {
            rival.Client.Update();
            // The flag's state is two vectors of three 4-byte floats, position at byte 0 and
            // angles at byte 12, hence 24 bytes. The sun's holds angles alone, hence 12. A state
            // of another length is passed over.
            if (rival.Streams.TryGetValue(FlagViewId, out var state) && state.Length == 24)
            {
                seen = ReadVector(state, 0);
                seenAngles = ReadVector(state, 12);
            }
            if (rival.Streams.TryGetValue(SunViewId, out var sun) && sun.Length == 12)
            {
                sunAngles = ReadVector(sun, 0);
            }
            return Vector3.Distance(seen, target) < 0.01f && sunAngles != default;
        }, 3f);
        float sunPitch = Game.City.EnvironmentController.Instance?.SunAngle ?? 0f;
        session.Line(string.Format(CultureInfo.InvariantCulture,
            "  the player moves the room's flag to {0}; the second player sees it at {1} turned {2:0}°, and the sun at {3:0}° (the player's at {4:0}°); the online-only sign is {5}",
            Format(target), Format(seen), seenAngles.Y, Game.City.EnvironmentController.PitchOf(Maths.Euler(sunAngles)), sunPitch, sign is { ActiveSelf: true } ? "up" : "down"));
        // The flag must be within 1 cm and 0.1 degrees, and the sign must be up; the sun's angles
        // are only printed.
        return ((Vector3.Distance(seen, target) < 0.01f && MathF.Abs(seenAngles.Y - 30f) < 0.1f) || OnlinePlay.Fail(session, "the shared flag", "the second player does not see it where the player put it"))
            & (sign is { ActiveSelf: true } || OnlinePlay.Fail(session, "the online-only sign", "it is down while online"));
    }

    /// <summary>
    /// Reads three little-endian floats, 12 bytes from the given offset. A shorter array would
    /// throw, which is why callers check the length first.
    /// </summary>
    private static Vector3 ReadVector(byte[] s, int at) => new(
        BinaryPrimitives.ReadSingleLittleEndian(s.AsSpan(at)),
        BinaryPrimitives.ReadSingleLittleEndian(s.AsSpan(at + 4)),
        BinaryPrimitives.ReadSingleLittleEndian(s.AsSpan(at + 8)));
}
