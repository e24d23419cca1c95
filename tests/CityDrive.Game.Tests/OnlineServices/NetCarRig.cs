/*
 * Supplies the model, name tag and room from which networked-car tests spawn their cars. Room puts
 * both JSON templates into the world's content, where the catalogue's "netcar" entry refers to the
 * model by ModelPath and the model's Profile refers to the tag by the same path as TagPath.
 * ActiveParts reads back which online parts a spawned car shows. PartTypes ties these together, as
 * it feeds both the model's children and that readout.
 */
using CityDrive.Engine;
using CityDrive.Game.Tests.Ownership;

namespace CityDrive.Game.Tests.OnlineServices;

/// <summary>
/// A networked test car "netcar": horn, light bar with a flare, a door button, a lamp, a name-tag
/// anchor, one part of each online type, and its own wheel and condition components already on it.
/// </summary>
internal static class NetCarRig
{
    public const string ModelPath = "Test/NetCar";
    public const string TagPath = "Test/Tag";

    /// <summary>
    /// Each name serves as a child object's name and as the text of its NetworkObject type, so it
    /// has to match a NetworkObject.ObjectType member. The order matters as well, since ActiveParts
    /// joins the active names in it and tests compare the whole string.
    /// </summary>
    public static readonly string[] PartTypes = { "LocalOnly", "NetworkOnly", "NetworkLocal", "NetworkOpponent", "NetworkSwap", "OnlySelf" };

    /// <summary>
    /// The ref values point at ids inside this template, so an id and its refs must change
    /// together.
    /// </summary>
    public const string Tag = """
        {"name": "Tag", "id": "t", "components": [
          {"type": "Billboard"},
          {"type": "ProfileHolder", "fields": {
            "nicknameText": {"ref": "t_nick", "component": "Text"}, "avatarImage": {"ref": "t_avatar", "component": "Image"},
            "billboard": {"ref": "t", "component": "Billboard"}, "healthBar": {"ref": "t_health"}, "healthImage": {"ref": "t_fill", "component": "Image"},
            "healthColor": {"colorKeys": [{"color": "#FF0000", "time": 0}, {"color": "#00FF00", "time": 1}]}}}
        ], "children": [
          {"name": "Avatar", "id": "t_avatar", "components": [{"type": "Image"}]},
          {"name": "Nickname", "id": "t_nick", "components": [{"type": "Text"}]},
          {"name": "Health", "id": "t_health", "children": [{"name": "Fill", "id": "t_fill", "components": [{"type": "Image"}]}]}
        ]}
        """;

    /// <summary>
    /// The hand-written children end without a comma because each generated part starts with one;
    /// the last piece closes the children and the car. Child order matters: the lamp before the
    /// siren gives the order in which their states are streamed.
    /// </summary>
    public static string Model => """
        {"name": "Net Car", "components": [
          {"type": "Rigidbody", "fields": {"useGravity": false}},
          {"type": "VDX_CarControllerV3", "enabled": false},
          {"type": "TuningController"},
          {"type": "NetworkWheels"},
          {"type": "NetworkConditionManager"}
        ], "children": [
          {"name": "Horn", "components": [{"type": "AudioSource", "fields": {"playOnAwake": false}}, {"type": "Horn"}]},
          {"name": "Light Bar", "components": [{"type": "PoliceBlinker"}], "children": [{"name": "Flare", "components": [{"type": "LensFlare"}]}]},
          {"name": "Door Button", "layer": 16, "components": [{"type": "SphereCollider", "fields": {"isTrigger": true}}]},
          {"name": "Lamp", "components": [{"type": "VDX_Light"}, {"type": "NetworkLight"}]},
          {"name": "Tag Anchor", "position": [0, 2, 0], "components": [{"type": "Profile", "fields": {"template": {"resource": "Test/Tag"}}}]},
          {"name": "Siren", "components": [{"type": "AudioSource", "fields": {"playOnAwake": false, "volume": 0.5}}, {"type": "NetworkAudioSource"}]}
        """ + string.Concat(PartTypes.Select(t => ",\n  {\"name\": \"" + t + "\", \"components\": [{\"type\": \"NetworkObject\", \"fields\": {\"type\": \"" + t + "\"}}]}")) + "\n]}";

    /// <summary>A room whose catalogue holds the light sedan and the net car.</summary>
    public static NetworkedCarTests.Room Room()
    {
        var room = new NetworkedCarTests.Room(GarageRig.Car("sedan"), GarageRig.Car("netcar", model: ModelPath));
        // Content keys carry the Resources/ prefix and the .template.json ending; the paths used
        // in the model and the catalogue leave both out.
        room.World.Content.Add("Resources/" + ModelPath + ".template.json", Model);
        room.World.Content.Add("Resources/" + TagPath + ".template.json", Tag);
        return room;
    }

    /// <summary>The names of the car's online parts that are active.</summary>
    public static string ActiveParts(SceneObject car) =>
        string.Join(",", PartTypes.Where(t => car.Transform.Find(t)!.SceneObject.ActiveSelf));
}
