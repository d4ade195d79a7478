using System.Diagnostics;
using Breachline.Protocol;
using LiteNetLib;

namespace Breachline.Server;

/// <summary>
/// The room tick: one thread receives what has arrived, handles it, and sends what it produced, once a tick.
/// Relayed states wait for the tick and leave together: each recipient's states of one tick go out in as few
/// datagrams as fit its packet size (one <see cref="OpCode.RelayedStates"/> batch, or a plain
/// <see cref="OpCode.RelayedState"/> when only one waits), merged by the library with the tick's other messages
/// for that peer. Reliable messages are sent in the order they were handled, as before; states are unreliable and
/// carry their send time, so the tick changes nothing a receiver relies on. With a tick of 0 the library's own
/// threads receive and send, and states are relayed at once.
/// Owns the recipients' waiting states (<see cref="ClientSession.States"/>) and the tick thread.
/// </summary>
public sealed partial class RoomServer
{
    private readonly List<ClientSession> _waitingStates = new();
    private Thread? _tickThread;
    private volatile bool _ticking;

    private bool Ticked => _options.TickMilliseconds > 0;

    private bool StartListening() => Ticked ? _manager.StartInManualMode(_options.Port) : _manager.Start(_options.Port);

    private void StartTick()
    {
        if (!Ticked) return;
        _ticking = true;
        _tickThread = new Thread(TickLoop) { IsBackground = true, Name = "room tick" };
        _tickThread.Start();
    }

    private void StopTick()
    {
        _ticking = false;
        _tickThread?.Join();
        _tickThread = null;
    }

    private void TickLoop()
    {
        long last = Stopwatch.GetTimestamp();
        while (_ticking)
        {
            long now = Stopwatch.GetTimestamp();
            try
            {
                _manager.PollEvents();
                lock (_sync) FlushStates();
                _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            }
            catch (Exception e)
            {
                // The tick is the server's only thread of work: a fault in one tick must not end the others.
                Log?.Invoke($"error in the room tick: {e.Message}");
            }
            last = now;
            // A tick that ran long is followed at once by the next.
            int rest = _options.TickMilliseconds - (int)Stopwatch.GetElapsedTime(now).TotalMilliseconds;
            if (rest > 0) Thread.Sleep(rest);
        }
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

    /// <summary>Forgets a recipient's waiting states: it left the room they were relayed in.</summary>
    private static void DropStates(ClientSession s)
    {
        s.StatesWaiting = 0;
        s.States.Clear();
    }
}
