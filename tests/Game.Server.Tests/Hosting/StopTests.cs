/*
 * Opens three subscriptions on a server of its own, two on a battle and one on the online users,
 * stops the server and then checks from the client side how each ended. Every socket must deliver
 * a "complete" message and then report its close status. The server is started here and not taken
 * from a fixture, because stopping a shared one would break other tests.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Game.Server.Hosting;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Hosting;

/// <summary>A normal stop ends every subscription with "complete" and closes each socket with 1001.</summary>
public sealed class StopTests
{
    [Fact]
    public async Task Stopping_completes_every_subscription_and_closes_each_socket_with_1001()
    {
        var folder = Directory.CreateTempSubdirectory("targetduel-server-stop-").FullName;
        try
        {
            var server = await GameServerHost.StartAsync(new GameServerStartOptions { DataFolder = folder, Settings = GameServerFixture.TestSettings });
            var api = new GameApi(server);
            var (shooter, defender, id) = await api.StartedBattleAsync();
            var sockets = new List<GraphQLWsClient>();
            foreach (var player in new[] { shooter, defender })
            {
                var socket = await GraphQLWsClient.ConnectAsync(server.WebSocketUrl, player.Token);
                await socket.StartAsync("battle", OperationSets.Game("SubscribeToBattle"), new { id });
                // Reading a first record proves that the subscription is running before the stop;
                // otherwise there might be nothing to complete.
                await socket.NextDataAsync("battles_by_pk");
                sockets.Add(socket);
            }
            var users = await GraphQLWsClient.ConnectAsync(server.WebSocketUrl, await api.GuestTokenAsync());
            await users.StartAsync("online", OperationSets.Game("OnlineUsers"));
            await users.NextDataAsync("online_users");
            sockets.Add(users);

            await server.StopAsync();

            foreach (var socket in sockets)
            {
                var complete = await socket.NextOfTypeAsync("complete");
                // The ids are the ones given to StartAsync: "battle" on the players' sockets and
                // "online" on the guest's.
                Assert.Contains(complete.GetProperty("id").GetString(), new[] { "battle", "online" });
                // The close status is looked at after Closed has finished, within the shared
                // patience limit. EndpointUnavailable is the .NET name for code 1001.
                await socket.Closed.WaitAsync(GraphQLWsClient.Patience);
                Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, socket.CloseStatus);
                await socket.DisposeAsync();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
