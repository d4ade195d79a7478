using System.Diagnostics;
using Breachline.Protocol;
using LiteNetLib;

namespace Breachline.Server;

/// <summary>
/// The room tick: once a tick one thread reads and handles every datagram that has arrived, and another then sends
/// what the handlers produced, instead of a thread woken for every datagram (the library's own threads).
/// Relayed states wait for the tick and leave together: each recipient's states of one tick go out in as few
/// datagrams as fit its packet size (one <see cref="OpCode.RelayedStates"/> batch, or a plain
/// <see cref="OpCode.RelayedState"/> when only one waits), merged by the library with the tick's other messages
/// for that peer. Reliable messages are sent in the order they were handled, as before; states are unreliable and
/// carry their send time, so the tick changes nothing a receiver relies on. With a tick of 0 the library's own
/// threads receive and send, and states are relayed at once.
/// The send may run while handlers work, and the library sends a peer's reliable messages before its unreliable
/// ones: a player who leaves its room while states relayed there are still in the library's queue would get the
/// reply, and what follows it from the next room, ahead of those states, and apply them to the next room's
/// objects. So until the send round that takes those states has finished, what the server sends such a player
/// waits, in order (<see cref="ClientSession.Held"/>).
/// Owns the recipients' waiting states (<see cref="ClientSession.States"/>), the held messages and the tick's two threads.
/// </summary>
public sealed partial class RoomServer
{
    private readonly List<ClientSession> _waitingStates = new();
    private Thread? _tickThread, _receiveThread;
    private volatile bool _ticking;
    // Set after each pass over what has arrived, so that what it produced leaves right after it.
    private readonly AutoResetEvent _passDone = new(false);
    // Send rounds (the library's sends of everything queued) begun and finished, under the lock.
    private long _roundsBegun, _roundsDone;
    private readonly List<ClientSession> _holding = new();

    /// <summary>For tests: runs on the tick thread before each send round, told whether states were handed to it.</summary>
    internal Action<bool>? BeforeSendRound;

    private bool Ticked => _options.TickMilliseconds > 0;

    private bool StartListening() => Ticked ? _manager.StartInManualMode(_options.Port) : _manager.Start(_options.Port);

    private void StartTick()
    {
        if (!Ticked) return;
        _ticking = true;
        _receiveThread = new Thread(ReceiveLoop) { IsBackground = true, Name = "room receive" };
        _tickThread = new Thread(TickLoop) { IsBackground = true, Name = "room tick" };
        _receiveThread.Start();
        _tickThread.Start();
    }

    private void StopTick()
    {
        _ticking = false;
        _tickThread?.Join();
        _receiveThread?.Join();
        _tickThread = _receiveThread = null;
    }

    /// <summary>Once a tick: every datagram that has arrived is read and handled (under the lock, in the handlers).</summary>
    private void ReceiveLoop()
    {
        while (_ticking)
        {
            long start = Stopwatch.GetTimestamp();
            try { _manager.PollEvents(); }
            catch (Exception e) { Log?.Invoke($"error receiving in the room tick: {e.Message}"); }
            _passDone.Set();
            WaitForTick(start);
        }
    }

    /// <summary>After each receive pass: the waiting states are batched, then the library sends everything queued, peer by peer.</summary>
    private void TickLoop()
    {
        long last = Stopwatch.GetTimestamp();
        while (_ticking)
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                bool flushed;
                lock (_sync)
                {
                    flushed = FlushStates();
                    _roundsBegun++;
                }
                BeforeSendRound?.Invoke(flushed);
                try { _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(last, start).TotalMilliseconds); }
                finally
                {
                    lock (_sync)
                    {
                        _roundsDone = _roundsBegun;
                        ReleaseHeld();
                    }
                }
            }
            catch (Exception e)
            {
                // A fault in one tick must not end the server's sending.
                Log?.Invoke($"error sending in the room tick: {e.Message}");
            }
            last = start;
            // Right after the next receive pass, or a tick from now should that pass run late.
            _passDone.WaitOne(_options.TickMilliseconds);
        }
    }

    /// <summary>Sleeps out the rest of a tick that began at <paramref name="start"/>; one that ran long is followed at once.</summary>
    private void WaitForTick(long start)
    {
        int rest = _options.TickMilliseconds - (int)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (rest > 0) Thread.Sleep(rest);
    }

    /// <summary>Queues the relayed state in <see cref="_out"/> for each player of the room but the sender (under the lock).</summary>
    private void RelayState(ServerRoom room, ClientSession sender)
    {
        if (!Ticked)
        {
            SendToRoom(room, except: sender, DeliveryMethod.Unreliable);
            return;
        }
        var body = _out.Span[1..];
        foreach (var p in room.Players)
            if (p != sender) QueueState(p, body);
    }

    private void QueueState(ClientSession to, ReadOnlySpan<byte> body)
    {
        if (!to.Connected) return;
        int limit = to.Peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable);
        int entry = RoomProtocol.BatchEntryOverhead + body.Length;
        if (1 + entry > limit)
        {
            // Too large to share a datagram: alone, as a plain relayed state (dropped if even that does not fit).
            _scratch.Begin(OpCode.RelayedState);
            _scratch.WriteBytes(body);
            Send(to, _scratch.Span, DeliveryMethod.Unreliable);
            return;
        }
        var batch = to.States;
        if (to.StatesWaiting > 0 && batch.Length + entry > limit) SendStates(to);
        if (to.StatesWaiting == 0)
        {
            batch.Begin(OpCode.RelayedStates);
            if (!to.StatesQueued)
            {
                to.StatesQueued = true;
                _waitingStates.Add(to);
            }
        }
        batch.WriteUShort((ushort)body.Length);
        batch.WriteBytes(body);
        to.StatesWaiting++;
    }

    /// <summary>Sends every recipient's waiting states (under the lock); true when anything was sent.</summary>
    private bool FlushStates()
    {
        if (_waitingStates.Count == 0) return false;
        foreach (var s in _waitingStates)
        {
            s.StatesQueued = false;
            if (s.StatesWaiting > 0) SendStates(s);
        }
        _waitingStates.Clear();
        return true;
    }

    private void SendStates(ClientSession to)
    {
        var batch = to.States.Span;
        if (to.StatesWaiting == 1)
        {
            _scratch.Begin(OpCode.RelayedState);
            _scratch.WriteBytes(batch[(1 + RoomProtocol.BatchEntryOverhead)..]);
            Send(to, _scratch.Span, DeliveryMethod.Unreliable);
        }
        else Send(to, batch, DeliveryMethod.Unreliable);
        DropStates(to);
    }

    /// <summary>
    /// A player leaves its room (under the lock): the states waiting for it are forgotten, and if states relayed
    /// there are still in the library's queue, what it is sent next waits for the round that sends them.
    /// </summary>
    private void LeaveStates(ClientSession s)
    {
        DropStates(s);
        if (!Ticked || !s.Connected || s.Held is not null || s.StatesOutUntil <= _roundsDone) return;
        s.Held = new();
        _holding.Add(s);
    }

    /// <summary>An unreliable message is in the library's queue for <paramref name="to"/> until the next round has finished.</summary>
    private void StatesOut(ClientSession to) => to.StatesOutUntil = _roundsBegun + 1;

    /// <summary>Sends, in order, what waited for each held player whose states have left (under the lock).</summary>
    private void ReleaseHeld()
    {
        for (int i = _holding.Count - 1; i >= 0; i--)
        {
            var s = _holding[i];
            if (s.Connected && s.StatesOutUntil > _roundsDone) continue;
            _holding.RemoveAt(i);
            var held = s.Held!;
            s.Held = null;
            foreach (var (data, method) in held) Send(s, data, method);
        }
    }

    /// <summary>Forgets a recipient's waiting states.</summary>
    private static void DropStates(ClientSession s)
    {
        s.StatesWaiting = 0;
        s.States.Clear();
    }
}
