using System.Numerics;
using CoinWalk.Engine.Hosting;
using CoinWalk.Module.Tests.Support;

namespace CoinWalk.Module.Tests.Multiplayer;

public sealed class FrameGarbageTests
{
    [Fact]
    public void ARoomOfRemoteAvatarsWalkingAndSendingMovesAllocatesNothingPerFrame()
    {
        using var room = new OfflineRoom();
        // a room with no coins makes random ones at its coin check at 15 s, and logs this
        room.Game.AllowError("Generate Random collectables");
        const int remotes = 12, ringSteps = 60;
        // every move made up front, so feeding them is no one's garbage but the game's own reading of them
        var moves = new string[remotes][];
        for (var i = 0; i < remotes; i++)
        {
            var radius = 3f + i % 3 * 2f;
            Vector3 At(int s) => new Vector3(MathF.Cos(i + s * MathF.Tau / ringSteps), 0, MathF.Sin(i + s * MathF.Tau / ringSteps)) * radius;
            room.AddRemote("p" + i, At(0));
            moves[i] = [.. Enumerable.Range(0, ringSteps).Select(s => OfflineRoom.Move("p" + i, At(s), yaw: s * 6f % 360f))];
        }
        var frame = 0;
        // ten moves a second each, as the server relays them, read on the main thread as the socket's jobs are
        room.Game.Context.Loop.AddHook(FramePhase.Commands, () =>
        {
            if (frame++ % 6 != 0) return;
            for (var i = 0; i < remotes; i++) room.Receive(moves[i][frame / 6 % ringSteps]);
        });
        // past the start-up's one-off work (the coin check at 15 s, the first billboard wait)
        room.Game.RunFor(16);

        FrameGarbage.AssertNone(room.Game.Engine, 300);
    }
}
