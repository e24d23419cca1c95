using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using CityDrive.Benchmarks.RoomLoad;
using CityDrive.Game.OnlineServices;
using CityDrive.Net;

namespace CityDrive.Benchmarks;

// The same rooms with two street races running in each: every member races, and each race goes
// through its entries, ready flags, start, finish requests, result and bets every few seconds,
// its host writing the race record as a room property at each step, beside the 20 Hz car states.
public static partial class RoomServerLoad
{
    /// <summary>Seconds from one race's entries to its next entries.</summary>
    public const int RaceCycleSeconds = 8;

    /// <summary>The races' shared views, one per race of a room.</summary>
    private const int FirstRaceView = 200;

    /// <summary>Runs the free ride and the same rooms with races, one after the other, and prints them side by side.</summary>
    private static IReadOnlyList<LoadResult> MeasureRaces(LoadPlan plan)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "Room server load with races: {0} rooms of {1} members, car states at {2} Hz, two races a room each run every {3} s, {4} s measured",
            plan.Rooms, plan.PerRoom, 1000 / LoadPlan.SendPeriodMs, RaceCycleSeconds, plan.Seconds));
        var freeRide = Measure(new RoomServerRig(plan)) with { Rig = "free ride" };
        var races = Measure(new RaceRig(plan));
        return [races, freeRide];
    }

    /// <summary>The room server with its default limits; its members stream their cars and race.</summary>
    private sealed class RaceRig : RoomServerRig
    {
        public RaceRig(LoadPlan plan)
            : base(plan)
        {
        }

        public override string Name => "with races";

        public override string MessageBytes => (NetProtocol.StreamStateHeaderBytes(NetProtocol.ViewIdsPerActor + 1) + Plan.StateBytes).ToString(CultureInfo.InvariantCulture) + "+";

        public override void Fill()
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Plan.Total; i++)
            {
                Add(new Racer(Port, i, Plan, start));
            }
            var members = Members.Cast<Racer>().ToArray();
            RoomServerRig.FillRooms(Plan, Members, members.Select(m => m.Client).ToArray(), "races");
            foreach (var m in members)
            {
                m.Car = m.Client.Instantiate("sedan", Vector3.Zero, Quaternion.Identity);
            }
            LoadPlan.Pump(Members, () => members.All(m => m.Seen == Plan.PerRoom - 1), "see every car");
            foreach (var m in members)
            {
                m.Join(members.Skip(m.Index / Plan.PerRoom * Plan.PerRoom).Take(Plan.PerRoom).ToArray());
            }
        }
    }

    /// <summary>A member streaming its car's state and taking its part in one of its room's two races.</summary>
    private sealed class Racer : LoadMember, IMultiplayerCallbacks
    {
        private readonly long start;
        private readonly long cycle = Stopwatch.Frequency * RaceCycleSeconds;
        private readonly int race;
        private readonly int place;
        private readonly int racers;
        private (double At, Action Step)[] steps = [];
        private long cycleStart;
        private int nextStep;
        private NetView? raceView;
        private int[] actors = [];

        public readonly NetworkMultiplayerClient Client;
        public readonly int Index;
        public NetView? Car;
        public int Seen;

        public Racer(int port, int index, LoadPlan plan, long start)
            : base(plan.StateBytes)
        {
            Index = index;
            this.start = start;
            int slot = index % plan.PerRoom;
            racers = Math.Max(1, plan.PerRoom / 2);
            race = Math.Min(1, slot / racers);
            place = slot % racers;
            Client = new NetworkMultiplayerClient("127.0.0.1", port) { ManualTransport = true, LocalAddress = plan.AddressOf(index), Callbacks = this };
            Client.Connect("2.7", "racer " + index.ToString(CultureInfo.InvariantCulture));
        }

        private bool Host => place == 0;

        public override bool Ready => Car is not null;

        /// <summary>Once every member is in: the race's view and who runs it; races of different rooms are spread over the cycle.</summary>
        public void Join(Racer[] room)
        {
            raceView = Client.SceneView(FirstRaceView + race);
            actors = room.Where(m => m.race == race).Select(m => m.Client.LocalPlayer!.ActorNumber).ToArray();
            int me = Client.LocalPlayer!.ActorNumber;
            int winner = actors[Math.Min(1, actors.Length - 1)];
            string id = "race_" + (FirstRaceView + race).ToString(CultureInfo.InvariantCulture);
            // Every message is made here once, so the run allocates nothing in the members' threads.
            var enter = Call(OnlineFreeRideRace.ENTER_RPC, RpcTarget.All, me);
            var ready = Call(OnlineFreeRideRace.READY_RPC, RpcTarget.All, me, true);
            var finish = Call(OnlineFreeRideRace.FINISH_REQUEST_RPC, RpcTarget.All, me);
            var list = new List<(double, Action)> { (0.0, enter), (1.0, ready), (4.0, finish) };
            if (Host)
            {
                var answers = actors.Select((a, i) => Call(OnlineFreeRideRace.REGISTERED_RPC, RpcTarget.All, a, true, i)).ToArray();
                var entered = Publish(id, Record(ready: false, started: false));
                list.Add((0.2, () =>
                {
                    foreach (var answer in answers)
                    {
                        answer();
                    }
                    entered();
                }));
                list.Add((1.2, Publish(id, Record(ready: true, started: false))));
                var start = Call(OnlineFreeRideRace.START_RPC, RpcTarget.Others);
                var running = Publish(id, Record(ready: true, started: true));
                list.Add((2.0, () =>
                {
                    start();
                    running();
                }));
                var ended = Publish(id, new OnlineFreeRideRace.State { finished = true }.ToJson());
                var result = Call(OnlineFreeRideRace.FINISHED_RPC, RpcTarget.All, winner);
                list.Add((4.2, () =>
                {
                    ended();
                    result();
                }));
            }
            if (me != winner)
            {
                list.Add((4.4, Call(OnlineFreeRideRace.BET_RPC, RpcTarget.Others, winner, 1000)));
            }
            steps = list.OrderBy(s => s.Item1).ToArray();
            // Each room's races start at their own moment in the cycle.
            long offset = cycle * ((Index / racers * 7919) % 1000) / 1000;
            cycleStart = start + offset;
        }

        private string Record(bool ready, bool started)
        {
            var state = new OnlineFreeRideRace.State { started = started };
            for (int i = 0; i < actors.Length; i++)
            {
                state.AddPlayer(actors[i], ready, i);
            }
            return state.ToJson();
        }

        private Action Call(string method, RpcTarget target, params object?[] args) => () => Client.Rpc(raceView!, method, target, args);

        private Action Publish(string id, string record)
        {
            var change = new Dictionary<string, string> { [id] = record };
            return () => Client.SetRoomProperties(change);
        }

        public override void Update()
        {
            Client.Update();
            if (steps.Length == 0)
            {
                return;
            }
            long now = Stopwatch.GetTimestamp();
            while (now >= cycleStart + cycle)
            {
                cycleStart += cycle;
                nextStep = 0;
            }
            while (nextStep < steps.Length && now >= cycleStart + (long)(steps[nextStep].At * Stopwatch.Frequency))
            {
                steps[nextStep++].Step();
            }
        }

        public override void Dispose() => Client.Dispose();

        protected override void Send(ReadOnlySpan<byte> stamped) => Client.Stream(Car!, stamped);

        public void OnInstantiate(NetView view) => Seen++;

        public void OnStream(NetView view, int sender, int serverTime, ReadOnlySpan<byte> state) => Arrived(state);
    }
}
