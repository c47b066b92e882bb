/*
 * Checks that the writes of one turn reach the backend one at a time and in the order they were
 * asked for. The test queues three writes in a single main-thread action and waits for the last,
 * while SlowBackend holds each answer back long enough for an early write to be caught. The
 * backend notes the variables of each post and how many earlier posts were unanswered on its
 * arrival. Those notes are read only after the last write has ended.
 */
using Game.Contracts;
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Game.Core;
using Game.Tests.Menu;

namespace Game.Tests.Online;

public sealed class TurnWriteOrderTests
{
    [Fact]
    public void A_turns_writes_go_out_one_after_another_each_once_the_one_before_is_answered()
    {
        using var backend = new SlowBackend();
        using var player = new OnlinePlayer(backend.Address, "order");
        player.User.Id = 6;
        player.User.role = User.Role.DEFENDER;
        player.GameData.shooterApi.AuthToken = "a-token";
        player.GameData.battle = new BattleRecord { id = 40, hitTargets = [3, 8] };

        // Assigned inside the action but awaited outside it, because the game has to go on running
        // for the writes to finish.
        Task<string>? ending = null;
        player.Do(data =>
        {
            data.defendedTargets = [3];
            data.Online.Records.UpdateDefendedTargets();
            data.Online.Records.UpdateMiss();
            data.defendedTargets = [3, 8];
            ending = data.Online.Records.UpdateDefendedTargets(true);
        });
        player.Await(ending!, "the end of the defence");

        var sent = backend.Received.ToArray();
        Assert.Equal(3, sent.Length);
        // A write sent before its predecessor was answered would arrive during the delay of 150 ms
        // and show 1 or more here.
        Assert.All(sent, write => Assert.Equal(0, write.UnansweredBefore));
        // The middle entry is null because the miss sets no defendedTargets. The first write must
        // still carry "3 " although the list had grown to 3 and 8 before the backend could answer,
        // so each write keeps the value of its own call.
        Assert.Equal(["3 ", null, "3 8 "], sent.Select(write => write.Variables?["_set"]?["defendedTargets"]?.GetValue<string>()));
    }

    /// <summary>Answers every post after a short while, serving several at once, and notes how many were still unanswered when each arrived.</summary>
    private sealed class SlowBackend : IDisposable
    {
        private readonly HttpListener listener = new();
        private int unanswered;

        public SlowBackend()
        {
            var port = ScriptedBackend.FreePort();
            Address = $"http://127.0.0.1:{port}";
            listener.Prefixes.Add(Address + "/");
            listener.Start();
            _ = Serve();
        }

        public string Address { get; }
        public ConcurrentQueue<(JsonObject? Variables, int UnansweredBefore)> Received { get; } = new();

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                try
                {
                    // Not awaited, so the loop can accept another post while this one is being
                    // delayed. Awaiting it would make the backend itself serve one by one and hide
                    // any overlap.
                    _ = Answer(await listener.GetContextAsync());
                }
                catch (Exception error) when (error is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
            }
        }

        private async Task Answer(HttpListenerContext context)
        {
            try
            {
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var body = JsonNode.Parse(await reader.ReadToEndAsync())?.AsObject();
                // Increment returns the count with this post included, so one is taken off: the
                // first post gives 1 - 1 = 0, and a second one overlapping it gives 2 - 1 = 1.
                Received.Enqueue((body?["variables"] as JsonObject, Interlocked.Increment(ref unanswered) - 1));
                await Task.Delay(150);
                var bytes = Encoding.UTF8.GetBytes("""{"data":{"update_battles":{"affected_rows":1}}}""");
                // Must come before the answer is written. The client may send its next write as
                // soon as it has the answer, and that write would otherwise still count this one
                // as unanswered.
                Interlocked.Decrement(ref unanswered);
                context.Response.ContentType = "application/json";
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception error) when (error is HttpListenerException or ObjectDisposedException or IOException)
            {
                // The client went away.
            }
        }

        /// <summary>
        /// Closing makes the pending GetContextAsync fail, which is how Serve leaves its loop.
        /// </summary>
        public void Dispose() => listener.Close();
    }
}
