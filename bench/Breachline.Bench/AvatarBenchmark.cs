/*
 * Runs a room server and five game engines in one process and measures what the four remote
 * avatars cost the receiving engine. The local functions of Run share the engine list, the
 * receiver and the avatar list, so the order is fixed: join, wait for the room and the level,
 * collect the avatars, then measure. The other engines are stepped outside the timed span, so they
 * stay live without entering the figures. Time and bytes are taken with the avatars firing, then
 * again with them switched off, and the differences are reported.
 */
using System.Diagnostics;
using Breachline.Game;
using Breachline.Game.Menu;
using Breachline.Game.NetPresence;
using Breachline.Game.Session;
using Breachline.Platform;
using Breachline.Server;

namespace Breachline.Bench;

/// <summary>
/// A receiving device in a player-versus-player room of five (co-op rooms hold four) on an in-process room server: its headless frame with the four other
/// players' avatars firing at their owners' rate (flash, shot sound, tracers, posed bodies), against the same
/// frames with those avatars switched off; time and bytes allocated per frame on the receiver alone.
/// </summary>
public sealed class AvatarBenchmark : IBenchmark
{
    public string Name => "avatars";

    public void Run(Report report)
    {
        // Port 0 asks the system for a free port; Join reads the actual number from server.Port,
        // so the server has to be started first.
        using var server = new RoomServer(new RoomServerOptions { Port = 0 });
        server.Start();
        var engines = new List<Engine>();
        try
        {
            Engine Join(PlayButton button)
            {
                // The engine joins the list only at the end of Join, so the five seeds are 1 to 5,
                // all different.
                var e = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), Seed = engines.Count + 1 });
                e.Prefs.SetString(ConnectAndJoinRandom.ServerAddressKey, $"127.0.0.1:{server.Port}");
                new PlayRequest(button).Start(e);
                engines.Add(e);
                return e;
            }
            void StepAll(int frames = 1)
            {
                for (int i = 0; i < frames; i++)
                {
                    foreach (var e in engines) e.Step(1);
                    // Lets real time pass between rounds, so network work done off this thread can
                    // progress.
                    Thread.Sleep(1);
                }
            }
            void Until(Func<bool> done, string what)
            {
                var clock = Stopwatch.StartNew();
                while (!done())
                {
                    // The limit is wall-clock time, checked before each round; the text names the
                    // stage that stalled.
                    if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException(what);
                    StepAll();
                }
            }

            var receiver = Join(PlayButton.PvP);
            Until(() => receiver.Net.InRoom && MissionContext.Of(receiver).LocalPlayer is not null, "the room");
            for (int i = 0; i < 4; i++) Join(PlayButton.PvP);
            // The count of 5 includes the receiver's own avatar, which the IsOwn filter below
            // drops, leaving four.
            Until(() => receiver.FindObjectsOfType<PlayerGFX>().Count == 5, "four other players");
            Until(() => engines.All(e => MissionContext.Of(e).Manager is { PlayerOnLevel: true }), "the level start");
            StepAll(240);

            var others = receiver.FindObjectsOfType<PlayerGFX>().Where(g => !g.IsOwn).ToList();
            foreach (var g in others)
            {
                g.fireRate = 0.1f;
                g.gunSoundIndex = 0;
            }
            void Firing()
            {
                // Raised again before every measured step, so each one starts with the flag set
                // whatever happened to it since the last.
                foreach (var g in others) g.IsShoot = true;
            }

            double ReceiverFrame()
            {
                foreach (var e in engines) if (e != receiver) e.Step(1);
                Firing();
                long t0 = Stopwatch.GetTimestamp();
                receiver.Step(1);
                return Stopwatch.GetElapsedTime(t0).TotalSeconds;
            }
            double MedianFrame()
            {
                // 60 unrecorded frames, then 15 batches of 60. The result is the middle batch mean
                // (index 7), which a few disturbed batches cannot shift.
                for (int i = 0; i < 60; i++) ReceiverFrame();
                var batches = new double[15];
                for (int s = 0; s < batches.Length; s++)
                {
                    double sum = 0;
                    for (int i = 0; i < 60; i++) sum += ReceiverFrame();
                    batches[s] = sum / 60;
                }
                Array.Sort(batches);
                return batches[batches.Length / 2];
            }
            double BytesPerFrame()
            {
                for (int i = 0; i < 60; i++) ReceiverFrame();
                long total = 0;
                for (int i = 0; i < 600; i++)
                {
                    foreach (var e in engines) if (e != receiver) e.Step(1);
                    Firing();
                    // The counter covers this thread alone, and the pair of readings encloses just
                    // the receiver's step, leaving out the other engines' allocations.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    receiver.Step(1);
                    total += GC.GetAllocatedBytesForCurrentThread() - before;
                }
                return total / 600.0;
            }

            double with = MedianFrame();
            double withBytes = BytesPerFrame();
            // Nothing switches the avatars back on, so both "with" figures must be taken before
            // this. Firing still sets their flags afterwards, keeping the loop the same.
            foreach (var g in others) g.GameObject.SetActive(false);
            double without = MedianFrame();
            double withoutBytes = BytesPerFrame();

            report.Add("receiver frame with four avatars firing", with * 1000.0, "ms");
            // Noise can make the difference negative: 1.00 ms with and 1.02 ms without reports 0.
            report.Add("four firing avatars' share of the receiver's frame", Math.Max(0, with - without) * 1000.0, "ms", target: 0.1);
            report.Add("bytes four firing avatars allocate per receiver frame", Math.Max(0, withBytes - withoutBytes), "B", target: 0);
            report.Add("bytes the rest of the receiver's frame allocates", withoutBytes, "B");
        }
        finally
        {
            // The engines go first; the server, declared outside the try, is disposed after this
            // block.
            foreach (var e in engines) e.Dispose();
        }
    }
}
