/*
 * Runs two room servers and two clients over loopback UDP and checks that a join made on one
 * server ends in a room hosted by the other. Both servers share one room directory, and a local
 * polling loop drives servers and clients on the test's thread until a condition holds. The host
 * creates its room on the first server before the guest asks the second.
 */
using System.Diagnostics;
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

/// <summary>The redirect between two room servers on real sockets, whose transports report a stop as it happens.</summary>
public class RedirectOverUdpTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_client_redirected_over_udp_lands_in_the_room_and_stays_connected(bool manualTransport)
    {
        var list = new InProcessRoomDirectory(new RealTimeNetClock(), "one");
        using var one = new RoomServer(null, null, list);
        using var two = new RoomServer(null, null, list.Share("two"));
        one.Start(0);
        two.Start(0);
        var lobby = new Dictionary<string, string> { ["map"] = "city" };
        var host = new TestPeer(new NetworkMultiplayerClient("127.0.0.1", one.Port) { ManualTransport = manualTransport });
        var guest = new TestPeer(new NetworkMultiplayerClient("127.0.0.1", two.Port) { ManualTransport = manualTransport });
        try
        {
            void Until(Func<bool> condition)
            {
                var watch = Stopwatch.StartNew();
                while (!condition())
                {
                    // The limit is real time, and the message carries the guest's events and
                    // failures to show how far it got.
                    Assert.True(watch.ElapsedMilliseconds < 10_000, "not there in 10 s: " + string.Join(", ", guest.Events.Concat(guest.Failures)));
                    one.Poll();
                    two.Poll();
                    host.Client.Update();
                    guest.Client.Update();
                    Thread.Yield();
                }
            }
            host.Client.Connect("2.7", "host");
            guest.Client.Connect("2.7", "guest");
            Until(() => host.Client.IsConnected && guest.Client.IsConnected);
            var options = new RoomOptions { MaxPlayers = 4 };
            options.Properties["map"] = "city";
            // Naming the property here makes it visible to the directory, which the guest's lobby
            // filter is matched against.
            options.LobbyProperties.Add("map");
            host.Client.CreateRoom(options);
            Until(() => host.Client.InRoom);

            guest.Client.JoinRandomRoom(lobby);
            // Failure and disconnection end the wait too, so the assertions below report them
            // instead of the timeout.
            Until(() => guest.Client.InRoom || guest.RandomFailures > 0 || guest.Events.Contains("disconnected"));

            Assert.Equal(host.Client.Room!.Name, guest.Client.Room?.Name);
            Assert.DoesNotContain("disconnected", guest.Events);
            Assert.True(guest.Client.IsConnected);
            // The host learns of the guest by a message of its own, which may come after the guest
            // is already in.
            Until(() => host.Client.Room.PlayerCount == 2);
        }
        finally
        {
            host.Client.Dispose();
            guest.Client.Dispose();
        }
    }
}
