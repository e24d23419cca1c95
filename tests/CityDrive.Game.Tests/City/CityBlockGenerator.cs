/*
 * Computes the shipped city block as two JSON texts, a scene template and a walk graph, from a
 * handful of layout constants. Generate runs one Builder, whose Build goes from junctions to
 * traffic points, turns, lanes, pavement rings and signals; Assemble then joins the collected
 * pieces into the two documents. The steps share lists that grow as they run, and point ids and
 * node numbers come from places in those lists, so the order of steps and loops shows in the
 * output. Layout is done in a flat plane where a Vector2's Y is the scene's z.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CityDrive.Game.Tests.City;

/// <summary>
/// Content tool for the shipped city block: a 3 × 2 grid of blocks between two-lane roads, with
/// the traffic graph (lanes, junction entries and exits, turns), light phases at every junction of
/// three or four roads (one phase per approach, then one for the crosswalks alone), crosswalks
/// across the roads between blocks, pavement rings as the walk graph and pedestrian points along them.
/// <para>
/// The output is committed under content/Resources/City. After changing the layout, regenerate it:
/// <c>CITYDRIVE_WRITE_CONTENT=1 dotnet test tests/CityDrive.Game.Tests --filter CityBlockContentTests</c>;
/// without the variable the test fails while the committed files differ from this generator.
/// </para>
/// </summary>
internal static class CityBlockGenerator
{
    public const string TemplateFile = "Resources/City/CityBlock.template.json";
    public const string GraphFile = "Resources/City/Navigation/CityBlock.json";
    /// <summary>
    /// Names the same file as GraphFile, without the Resources folder and the extension; the
    /// template refers to the graph by it, so the two must change together.
    /// </summary>
    public const string GraphResource = "City/Navigation/CityBlock";

    /// <summary>Road centre lines.</summary>
    public static readonly float[] RoadX = { -150f, -50f, 50f, 150f };
    public static readonly float[] RoadZ = { -100f, 0f, 100f };

    /// <summary>
    /// Distance of a lane's middle from the road's centre line: with a roadway 8 m wide, each lane
    /// takes 4 m and runs down its middle.
    /// </summary>
    public const float LaneOffset = 2f;
    /// <summary>
    /// Distance from a road's centre line to the middle of the pavement. With a width of 3 the
    /// pavement covers 4 to 7 m, which also sets the roadway's drawn width.
    /// </summary>
    public const float PavementOffset = 5.5f;
    public const float PavementWidth = 3f;
    /// <summary>
    /// Around CrosswalkOffset this covers 7 to 10 m from the junction's centre, short of the stop
    /// line at 12.
    /// </summary>
    public const float CrosswalkWidth = 3f;

    /// <summary>Distance of a junction's entry and exit points from its centre (the stop line, beyond the crosswalk).</summary>
    public const float StopLine = 12f;

    /// <summary>Distance of a crosswalk from its junction's centre: away from the corners turning cars sweep.</summary>
    public const float CrosswalkOffset = 8.5f;

    /// <summary>Turns follow quarter circles tangent to both lanes; tight to the right so the car keeps off the corner.</summary>
    public const float RightTurnRadius = 5f;
    public const float LeftTurnRadius = 9f;

    /// <summary>
    /// Upper limit for the gap between lane points: a lane of 76 m gets one point between its ends,
    /// making two gaps of 38 m.
    /// </summary>
    public const float LanePointSpacing = 40f;

    /// <summary>Green time of a phase and its yellow time: a phase's turn lasts 10 + 2.5 × 2 = 15 s.</summary>
    public const float PhaseTime = 10f;
    public const float PhaseChangeTime = 2f;
    /// <summary>
    /// Lower limit for the gap along a pavement side: the count is rounded down, so a side of 89 m
    /// gets 4 points 22.25 m apart.
    /// </summary>
    public const float CitizenPointSpacing = 20f;

    public const int GroundLayer = 0;

    /// <summary>How far the drawn pavement and roadway tops stand above the ground's collider, so neither flickers into the one below.</summary>
    public const float GroundLift = 0.02f;
    public const float RoadLift = 0.04f;
    public const int TrafficPointLayer = 15;
    public const int CitizenPointLayer = 14;

    public const int PavementArea = 0;
    public const int RoadArea = 1;
    public const int CrosswalkArea = 2;

    /// <summary>
    /// Opposite directions stand next to each other, so index ^ 1 turns a direction round: 0 and 1,
    /// 2 and 3. Arms, Entry, Exit and DirectionNames share this index, and Lanes relies on the
    /// pairing.
    /// </summary>
    private static readonly Vector2[] Directions = { new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f) };
    private static readonly string[] DirectionNames = { "E", "W", "N", "S" };

    /// <summary>
    /// Keys are paths below the content folder and values the full file texts. Each call uses a
    /// fresh Builder, because its lists only grow and a JSON node can have just one parent.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Generate()
    {
        var block = new Builder();
        block.Build();
        return new Dictionary<string, string>
        {
            [TemplateFile] = Write(block.Template),
            [GraphFile] = Write(block.Graph),
        };
    }

    /// <summary>
    /// Indented JSON uses the platform's line breaks; turning them into LF gives the same text on
    /// every system, which the exact comparison with the committed files needs.
    /// </summary>
    private static string Write(JsonNode node) =>
        node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";

    /// <summary>
    /// A quarter turn clockwise seen from above: heading north (0, 1) gives east (1, 0). Lanes,
    /// lights and kerb ends take their side of the road from it.
    /// </summary>
    private static Vector2 Right(Vector2 d) => new(d.Y, -d.X);

    /// <summary>
    /// Puts the plane's Y into the scene's z, with the height between them.
    /// </summary>
    private static JsonArray V3(Vector2 p, float y = 0f) => new(Round(p.X), Round(y), Round(p.Y));

    /// <summary>
    /// Three decimals keep tiny float errors out of the files. Adding 0 turns a negative zero, as
    /// from rounding -0.0001, into plain 0, which would otherwise be written as -0.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 3) + 0f;

    /// <summary>
    /// A crossing of two road lines. Entry and Exit hold traffic point ids by arm and stay null
    /// where Arms is false, so readers must check the arm first.
    /// </summary>
    private sealed class Junction
    {
        public Vector2 Center;
        public int Index;
        public readonly bool[] Arms = new bool[4];
        public readonly string?[] Entry = new string?[4];
        public readonly string?[] Exit = new string?[4];

        public int ArmCount => Arms.Count(a => a);
    }

    private sealed class Builder
    {
        private readonly List<JsonObject> points = new();
        /// <summary>
        /// Holds, by point id, the very array placed in that point's nextPoints field, so links
        /// added later appear in the template without touching the point again.
        /// </summary>
        private readonly Dictionary<string, JsonArray> next = new();
        private readonly List<Junction> junctions = new();
        private readonly List<JsonObject> crosswalks = new();
        private readonly List<JsonObject> lightsAndPhases = new();
        private readonly List<JsonObject> citizenPoints = new();
        /// <summary>
        /// A node's place in this list is its number in the graph's edges, so entries must not be
        /// removed or reordered.
        /// </summary>
        private readonly List<Vector2> nodes = new();
        private readonly JsonArray edges = new();

        public JsonObject Template { get; private set; } = new();

        public JsonObject Graph { get; private set; } = new();

        /// <summary>
        /// Entries and exits of all junctions come first, since turns and lanes link to their ids
        /// and a lane ends at another junction's entry. Assemble comes last because it takes over
        /// the finished lists. Call it once per Builder.
        /// </summary>
        public void Build()
        {
            for (int ix = 0; ix < RoadX.Length; ix++)
            {
                for (int iz = 0; iz < RoadZ.Length; iz++)
                {
                    var j = new Junction { Center = new Vector2(RoadX[ix], RoadZ[iz]), Index = junctions.Count };
                    // An arm exists where the grid goes on in that direction. The corner junction
                    // at (-150, -100) has only E and N, while the two inner ones have all four.
                    j.Arms[0] = ix + 1 < RoadX.Length;
                    j.Arms[1] = ix > 0;
                    j.Arms[2] = iz + 1 < RoadZ.Length;
                    j.Arms[3] = iz > 0;
                    junctions.Add(j);
                }
            }
            foreach (var j in junctions)
            {
                for (int a = 0; a < 4; a++)
                {
                    if (!j.Arms[a])
                    {
                        continue;
                    }
                    var d = Directions[a];
                    // Exits lie to the right of the way out, entries to the right of the way in,
                    // so traffic keeps right. For the junction at (-50, 0), arm E has its exit at
                    // (-38, -2) and its entry at (-38, 2).
                    j.Exit[a] = AddPoint(j.Center + d * StopLine + Right(d) * LaneOffset, "Exit " + Name(j, a));
                    j.Entry[a] = AddPoint(j.Center + d * StopLine + Right(-d) * LaneOffset, "Entry " + Name(j, a));
                }
            }
            foreach (var j in junctions)
            {
                Turns(j);
            }
            Lanes();
            WalkGraph();
            foreach (var j in junctions)
            {
                // Corner junctions with two arms get no lights: their traffic has one way through
                // from each entry.
                if (j.ArmCount >= 3)
                {
                    Signals(j);
                }
            }
            Assemble();
        }

        private static string Name(Junction j, int arm) =>
            "J" + j.Index.ToString(CultureInfo.InvariantCulture) + " " + DirectionNames[arm];

        /// <summary>
        /// Finds the nearest junction straight along an arm, or null if there is none.
        /// </summary>
        private static Junction? Neighbour(List<Junction> all, Junction j, int arm)
        {
            var d = Directions[arm];
            Junction? best = null;
            float bestDistance = float.MaxValue;
            foreach (var other in all)
            {
                var offset = other.Center - j.Center;
                // The identity test must come first: a junction's offset to itself is zero, and
                // normalizing that gives NaN, which would pass the comparison.
                if (other == j || Vector2.Dot(Vector2.Normalize(offset), d) < 0.999f)
                {
                    continue;
                }
                if (offset.Length() < bestDistance)
                {
                    bestDistance = offset.Length();
                    best = other;
                }
            }
            return best;
        }

        private string AddPoint(Vector2 position, string name)
        {
            // Points are only appended, so the count gives a fresh id. Adding a point earlier in
            // the run renumbers all later ones in the committed file.
            string id = "tp" + points.Count.ToString(CultureInfo.InvariantCulture);
            var list = new JsonArray();
            next[id] = list;
            points.Add(new JsonObject
            {
                ["name"] = name,
                ["id"] = id,
                ["layer"] = TrafficPointLayer,
                ["position"] = V3(position),
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "TrafficPoint",
                    ["fields"] = new JsonObject { ["nextPoints"] = list },
                }),
            });
            return id;
        }

        /// <summary>
        /// The source must be an id from AddPoint, or the lookup throws; the target is only written
        /// as a reference and is not checked here.
        /// </summary>
        private void Link(string from, string to) => next[from].Add(new JsonObject { ["ref"] = to });

        /// <summary>From every entry to the exits of the other arms: straight on directly, turns along a quarter circle.</summary>
        private void Turns(Junction j)
        {
            for (int a = 0; a < 4; a++)
            {
                if (!j.Arms[a])
                {
                    continue;
                }
                // Directions point out of the junction, so a car coming in from arm a heads the
                // opposite way.
                var entryHeading = -Directions[a];
                var entryLane = Right(entryHeading) * LaneOffset;
                for (int b = 0; b < 4; b++)
                {
                    // No link leads back out through the arm the car came from, so there are no
                    // U-turns.
                    if (b == a || !j.Arms[b])
                    {
                        continue;
                    }
                    var exitHeading = Directions[b];
                    if (Vector2.Dot(entryHeading, exitHeading) > 0.5f)
                    {
                        Link(j.Entry[a]!, j.Exit[b]!);
                        continue;
                    }
                    var exitLane = Right(exitHeading) * LaneOffset;
                    // What is neither straight on nor back is a turn to one side; an exit along
                    // the car's right hand takes the tighter radius.
                    bool right = Vector2.Dot(Right(entryHeading), exitHeading) > 0.5f;
                    float radius = right ? RightTurnRadius : LeftTurnRadius;
                    // The lanes cross at the corner; the circle's centre is a radius from both lanes, on the side it turns to.
                    var corner = j.Center + entryLane + exitLane;
                    // From W to S about a centre at (0, 0): the lanes cross at (-2, -2), the
                    // radius is 5 and the circle's centre is (-7, -7). The arc leaves the entry
                    // lane at (-7, -2) and joins the exit lane at (-2, -7).
                    var arcCenter = corner - entryHeading * radius + exitHeading * radius;
                    // Both are spokes from the circle's centre, to the arc's start and end. They
                    // are perpendicular and of equal length, so the cosine and sine mix below
                    // stays on the circle.
                    var from = corner - entryHeading * radius - arcCenter;
                    var to = corner + exitHeading * radius - arcCenter;
                    string previous = j.Entry[a]!;
                    // Only the points at 30° and 60° are added. The arc's ends lie on the straight
                    // lanes through entry and exit, so they need no points of their own. In the W
                    // to S turn these are about (-4.5, -2.67) and (-2.67, -4.5).
                    for (int k = 1; k <= 2; k++)
                    {
                        float angle = k / 3f * MathF.PI * 0.5f;
                        var point = arcCenter + from * MathF.Cos(angle) + to * MathF.Sin(angle);
                        string id = AddPoint(point, "Turn " + Name(j, a) + " to " + DirectionNames[b] + " " + k.ToString(CultureInfo.InvariantCulture));
                        Link(previous, id);
                        previous = id;
                    }
                    Link(previous, j.Exit[b]!);
                }
            }
        }

        /// <summary>Each road between two junctions: one lane each way from an exit to the far entry, with points between.</summary>
        private void Lanes()
        {
            // Each road is met twice, once from either end, and each visit lays only the lane
            // leading away from j.
            foreach (var j in junctions)
            {
                for (int a = 0; a < 4; a++)
                {
                    if (!j.Arms[a] || Neighbour(junctions, j, a) is not { } other)
                    {
                        continue;
                    }
                    // The lane going out by arm a arrives at the neighbour through its opposite
                    // arm: leaving by E (0) means entering by W (1).
                    int back = a ^ 1;
                    var d = Directions[a];
                    var start = j.Center + d * StopLine + Right(d) * LaneOffset;
                    // The same place as the neighbour's entry on that arm; it serves only for
                    // spacing the points between, as the link goes to the existing entry.
                    var end = other.Center - d * StopLine + Right(d) * LaneOffset;
                    float length = Vector2.Distance(start, end);
                    // Neighbouring centres are 100 m apart, less 12 at either end: 76 / 40 rounds
                    // up to 2 gaps, so 1 point between. Lanes no longer than the spacing get none.
                    int between = Math.Max(0, (int)MathF.Ceiling(length / LanePointSpacing) - 1);
                    string previous = j.Exit[a]!;
                    for (int i = 1; i <= between; i++)
                    {
                        string id = AddPoint(Vector2.Lerp(start, end, i / (float)(between + 1)), "Lane " + Name(j, a) + " " + i.ToString(CultureInfo.InvariantCulture));
                        Link(previous, id);
                        previous = id;
                    }
                    Link(previous, other.Entry[back]!);
                }
            }
        }

        /// <summary>The kerb ends of the crosswalk across an arm; false when a block is missing on either side.</summary>
        private bool CrosswalkEnds(Junction j, int arm, out Vector2 from, out Vector2 to)
        {
            // Both ends are computed even when the result is false, so callers must test it before
            // using them. The offset puts them on the pavement's centre line, 11 m apart.
            var d = Directions[arm];
            var side = Right(d) * PavementOffset;
            from = j.Center + d * CrosswalkOffset + side;
            to = j.Center + d * CrosswalkOffset - side;
            // At the grid's edge only the arm leading inwards qualifies: for the junction at (-50,
            // -100) that is N, while the crosswalk over E would have an end at z = -105.5,
            // outside.
            return j.ArmCount >= 3 && j.Arms[arm] && InsideGrid(from) && InsideGrid(to);
        }

        private bool InsideGrid(Vector2 p) =>
            p.X > RoadX[0] && p.X < RoadX[^1] && p.Y > RoadZ[0] && p.Y < RoadZ[^1];

        /// <summary>
        /// Returns the number of the node at this place, adding one if none lies within 1 cm (the
        /// squared limit is 1e-4). This sharing closes the rings at their corners and joins
        /// crosswalks to pavements.
        /// </summary>
        private int Node(Vector2 p)
        {
            for (int i = 0; i < nodes.Count; i++)
            {
                if (Vector2.DistanceSquared(nodes[i], p) < 1e-4f)
                {
                    return i;
                }
            }
            nodes.Add(p);
            return nodes.Count - 1;
        }

        /// <summary>A pavement ring around every block (split where crosswalks meet it), pedestrian points along it.</summary>
        private void WalkGraph()
        {
            // All kerb ends are gathered before any ring is laid, because a side must be split at
            // each crosswalk that touches it, whichever junction it belongs to.
            var kerbs = new List<Vector2>();
            foreach (var j in junctions)
            {
                for (int a = 0; a < 4; a++)
                {
                    if (CrosswalkEnds(j, a, out var from, out var to))
                    {
                        kerbs.Add(from);
                        kerbs.Add(to);
                    }
                }
            }
            int block = 0;
            for (int ix = 0; ix + 1 < RoadX.Length; ix++)
            {
                for (int iz = 0; iz + 1 < RoadZ.Length; iz++)
                {
                    // The ring follows the middle of the pavement: between roads 100 m apart its
                    // sides are 100 - 2 × 5.5 = 89 m long.
                    var lo = new Vector2(RoadX[ix] + PavementOffset, RoadZ[iz] + PavementOffset);
                    var hi = new Vector2(RoadX[ix + 1] - PavementOffset, RoadZ[iz + 1] - PavementOffset);
                    var corners = new[] { lo, new Vector2(hi.X, lo.Y), hi, new Vector2(lo.X, hi.Y) };
                    for (int c = 0; c < 4; c++)
                    {
                        var a = corners[c];
                        var b = corners[(c + 1) % 4];
                        float length = Vector2.Distance(a, b);
                        var along = (b - a) / length;
                        var stops = new List<float>();
                        foreach (var kerb in kerbs)
                        {
                            // How far along this side the kerb end lies, in metres. It splits the
                            // side only if it is strictly between the corners, on the line within
                            // 1 mm, and not already taken. A crosswalk end lies 8.5 - 5.5 = 3 m
                            // from the corner.
                            float t = Vector2.Dot(kerb - a, along);
                            if (t > 0.01f && t < length - 0.01f && Vector2.Distance(a + along * t, kerb) < 1e-3f && !stops.Exists(x => MathF.Abs(x - t) < 1e-3f))
                            {
                                stops.Add(t);
                            }
                        }
                        // Kerb ends come in junction order; sorted by distance, they let the loop
                        // below lay consecutive pieces that do not overlap.
                        stops.Sort();
                        var previous = a;
                        // The side's length is added as a last stop, so the final piece reaches
                        // the next corner, and a side without crosswalks becomes one edge.
                        foreach (float t in stops.Append(length))
                        {
                            var next = a + along * t;
                            edges.Add(new JsonArray(Node(previous), Node(next), PavementWidth, PavementArea));
                            previous = next;
                        }
                        int count = (int)MathF.Floor(length / CitizenPointSpacing);
                        for (int i = 0; i < count; i++)
                        {
                            // The half step keeps points off the corners: 4 on 89 m stand at
                            // 11.125, 33.375, 55.625 and 77.875 m.
                            var p = Vector2.Lerp(a, b, (i + 0.5f) / count);
                            citizenPoints.Add(new JsonObject
                            {
                                ["name"] = "Citizen Point " + citizenPoints.Count.ToString(CultureInfo.InvariantCulture),
                                ["layer"] = CitizenPointLayer,
                                ["position"] = V3(p),
                                ["components"] = new JsonArray(new JsonObject
                                {
                                    ["type"] = "SphereCollider",
                                    ["fields"] = new JsonObject { ["isTrigger"] = true, ["radius"] = 0.25f },
                                }),
                            });
                        }
                    }
                    block++;
                }
            }
        }

        /// <summary>Lights and phases of a junction (roads along x, then along z) and its crosswalks.</summary>
        private void Signals(Junction j)
        {
            var phases = new JsonArray();
            var children = new JsonArray();
            string prefix = "J" + j.Index.ToString(CultureInfo.InvariantCulture);
            var crosswalkIds = new JsonArray();
            // Crosswalks are gathered before the phases, since the pedestrian phase refers to all
            // of them together.
            for (int a = 0; a < 4; a++)
            {
                if (!j.Arms[a])
                {
                    continue;
                }
                // Across an arm between two blocks.
                var d = Directions[a];
                if (!CrosswalkEnds(j, a, out var from, out var to))
                {
                    continue;
                }
                string id = prefix + "_crosswalk_" + DirectionNames[a];
                // Node finds the kerb nodes that already split the pavement rings, so this edge
                // ties two blocks' rings together. It carries the road's area number, unlike the
                // rings.
                edges.Add(new JsonArray(Node(from), Node(to), CrosswalkWidth, RoadArea));
                crosswalks.Add(new JsonObject
                {
                    ["name"] = "Crosswalk " + Name(j, a),
                    ["id"] = id,
                    ["position"] = V3((from + to) * 0.5f),
                    ["components"] = new JsonArray(
                        new JsonObject { ["type"] = "NavigationLink" },
                        new JsonObject
                        {
                            ["type"] = "CrosswalkLine",
                            ["fields"] = new JsonObject
                            {
                                ["from"] = new JsonObject { ["ref"] = id + "_from" },
                                ["to"] = new JsonObject { ["ref"] = id + "_to" },
                            },
                        }),
                    ["children"] = new JsonArray(
                        new JsonObject { ["name"] = "From", ["id"] = id + "_from", ["position"] = V3(from - (from + to) * 0.5f) },
                        new JsonObject { ["name"] = "To", ["id"] = id + "_to", ["position"] = V3(to - (from + to) * 0.5f) }),
                });
                // A new object holding only the id: the crosswalk itself goes into the Crosswalks
                // group, and the phase points to it.
                crosswalkIds.Add(new JsonObject { ["ref"] = id });
            }
            // One phase per approach, then one for pedestrians alone: nothing that moves meets anything else.
            for (int a = 0; a < 4; a++)
            {
                if (!j.Arms[a])
                {
                    continue;
                }
                var d = Directions[a];
                string lightId = prefix + "_light_" + DirectionNames[a];
                // On the kerb at the right of the lane that stops here.
                var position = d * (StopLine - 1f) + Right(-d) * (PavementOffset - 0.5f);
                // Placed relative to the junction's object, 1 m past the stop line: for arm W at
                // (-11, -5), with the incoming lane at z = -2.
                children.Add(Light(lightId, "Light " + DirectionNames[a], position, -d));
                // An approach's phase names its own light and entry point and no crosswalk; the
                // entry is the point where its cars stop.
                phases.Add(new JsonObject
                {
                    ["lights"] = new JsonArray(new JsonObject { ["ref"] = lightId }),
                    ["points"] = new JsonArray(new JsonObject { ["ref"] = j.Entry[a] }),
                    ["crosswalks"] = new JsonArray(),
                });
            }
            // Without this check a junction lacking crosswalks would spend a turn on a phase with
            // nothing in it.
            if (crosswalkIds.Count > 0)
            {
                phases.Add(new JsonObject
                {
                    ["lights"] = new JsonArray(),
                    ["points"] = new JsonArray(),
                    ["crosswalks"] = crosswalkIds,
                });
            }
            // The junction's object stands at its centre, which is what makes the lights' local
            // positions right.
            lightsAndPhases.Add(new JsonObject
            {
                ["name"] = "Junction " + prefix,
                ["position"] = V3(j.Center),
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "CrosswalkController",
                    ["fields"] = new JsonObject { ["phaseTime"] = PhaseTime, ["phaseChangeTime"] = PhaseChangeTime, ["phases"] = phases, ["currentPhaseIndex"] = 0 },
                }),
                ["children"] = children,
            });
        }

        private static JsonObject Light(string id, string name, Vector2 local, Vector2 facing)
        {
            // Lamps begin inactive and are switched by the light's actions. The id ends in the
            // lower-case name, which Action must repeat exactly.
            JsonObject Lamp(string lamp, float height) => new()
            {
                ["name"] = lamp,
                ["id"] = id + "_" + lamp.ToLowerInvariant(),
                ["active"] = false,
                ["position"] = new JsonArray(0f, height, 0f),
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "MeshRenderer",
                    ["fields"] = new JsonObject { ["localSize"] = new JsonArray(0.25f, 0.25f, 0.1f) },
                }),
            };
            // Describes one call of SetActive on a lamp; the same kind of call is set up in code
            // as a PersistentCall in the allocation tests.
            JsonArray Action(string lamp) => new(new JsonObject { ["target"] = id + "_" + lamp, ["method"] = "SetActive" });
            // Angle about the vertical axis in degrees, measured from +z towards +x, hence X
            // before Y: facing (1, 0) gives 90.
            float heading = MathF.Atan2(facing.X, facing.Y) * 180f / MathF.PI;
            return new JsonObject
            {
                ["name"] = name,
                ["id"] = id,
                ["position"] = V3(local),
                ["rotation"] = new JsonArray(0f, Round(heading), 0f),
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "TrafficLight",
                    ["fields"] = new JsonObject
                    {
                        ["onRedLightActive"] = Action("red"),
                        ["onYelowLightActive"] = Action("yellow"),
                        ["onGreenLightActive"] = Action("green"),
                    },
                }),
                ["children"] = new JsonArray(Lamp("Red", 3.4f), Lamp("Yellow", 3.1f), Lamp("Green", 2.8f)),
            };
        }

        private void Assemble()
        {
            // The outermost road lines are 300 by 200 m apart; 20 m more on every side makes the
            // ground 340 by 240.
            var span = new Vector2(RoadX[^1] - RoadX[0] + 40f, RoadZ[^1] - RoadZ[0] + 40f);
            var center = new Vector2(RoadX[0] + RoadX[^1], RoadZ[0] + RoadZ[^1]) * 0.5f;
            // The collider is 1 m thick and centred at -0.5, so its top is at height 0. The
            // pavement drawn on it fills 0 to 0.02, its centre being 0.51 above the object's.
            var ground = new JsonObject
            {
                ["name"] = "Ground",
                ["layer"] = GroundLayer,
                ["position"] = V3(center, -0.5f),
                ["components"] = new JsonArray(
                    new JsonObject
                    {
                        ["type"] = "BoxCollider",
                        ["fields"] = new JsonObject
                        {
                            ["size"] = new JsonArray(Round(span.X), 1f, Round(span.Y)),
                            ["sharedMaterial"] = new JsonObject { ["resource"] = "PhysicMaterials/Asphalt" },
                        },
                    },
                    // Drawn a little above the scene's own ground, which it covers.
                    Surface(new Vector3(0f, 0.5f + GroundLift / 2f, 0f), new Vector2(span.X, span.Y), GroundLift, "City/Materials/Pavement")),
            };
            // The roadways, drawn only: cars drive on the ground's collider beneath them.
            var roads = new List<JsonObject>();
            // Runs from one pavement's inner edge to the other's: 2 × (5.5 - 1.5) = 8 m.
            float roadWidth = 2f * (PavementOffset - PavementWidth / 2f);
            foreach (float x in RoadX)
            {
                roads.Add(Road("Road x " + Round(x), new Vector2(x, center.Y), new Vector2(roadWidth, span.Y)));
            }
            foreach (float z in RoadZ)
            {
                roads.Add(Road("Road z " + Round(z), new Vector2(center.X, z), new Vector2(span.X, roadWidth)));
            }
            var walkGraph = new JsonObject
            {
                ["name"] = "Walk Graph",
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "WalkGraphSource",
                    ["fields"] = new JsonObject { ["graph"] = GraphResource },
                }),
            };
            var cityLife = new JsonObject
            {
                ["name"] = "City Life",
                ["components"] = new JsonArray(new JsonObject { ["type"] = "CityLifeController" }),
            };
            Template = new JsonObject
            {
                ["name"] = "City Block",
                ["children"] = new JsonArray(
                    ground,
                    Group("Roads", roads),
                    walkGraph,
                    Group("Traffic Points", points),
                    Group("Citizen Points", citizenPoints),
                    Group("Crosswalks", crosswalks),
                    Group("Junctions", lightsAndPhases),
                    cityLife),
            };
            // Written in list order, because the edges refer to nodes by their place here.
            var nodeList = new JsonArray();
            foreach (var n in nodes)
            {
                nodeList.Add(V3(n));
            }
            // Replaces the empty object set at construction; the edges array gets its parent here,
            // so a second run would throw.
            Graph = new JsonObject
            {
                ["areas"] = new JsonArray(
                    new JsonObject { ["id"] = PavementArea, ["name"] = "Pavement", ["cost"] = 1f },
                    new JsonObject { ["id"] = RoadArea, ["name"] = "Road", ["cost"] = 1f },
                    new JsonObject { ["id"] = CrosswalkArea, ["name"] = "Crosswalk", ["cost"] = 2f }),
                ["nodes"] = nodeList,
                ["edges"] = edges,
            };
        }

        /// <summary>
        /// Drawn from height 0 to RoadLift, so its top is 0.02 above the pavement surface that
        /// covers the whole ground.
        /// </summary>
        private static JsonObject Road(string name, Vector2 center, Vector2 size) => new()
        {
            ["name"] = name,
            ["layer"] = GroundLayer,
            ["position"] = V3(center),
            ["components"] = new JsonArray(Surface(new Vector3(0f, RoadLift / 2f, 0f), size, RoadLift, "City/Materials/Road")),
        };

        /// <summary>A flat box drawn in one colour, casting no shadow.</summary>
        private static JsonObject Surface(Vector3 localCenter, Vector2 size, float thickness, string material) => new()
        {
            ["type"] = "MeshRenderer",
            ["fields"] = new JsonObject
            {
                ["localCenter"] = new JsonArray(Round(localCenter.X), Round(localCenter.Y), Round(localCenter.Z)),
                ["localSize"] = new JsonArray(Round(size.X), Round(thickness), Round(size.Y)),
                ["shadowCastingMode"] = "Off",
                ["sharedMaterials"] = new JsonArray(new JsonObject { ["resource"] = material }),
            },
        };

        /// <summary>
        /// Adding a child gives it this list as parent, so an object can go into one group only;
        /// elsewhere it must be named by its id.
        /// </summary>
        private static JsonObject Group(string name, List<JsonObject> children)
        {
            var list = new JsonArray();
            foreach (var child in children)
            {
                list.Add(child);
            }
            return new JsonObject { ["name"] = name, ["children"] = list };
        }
    }
}
