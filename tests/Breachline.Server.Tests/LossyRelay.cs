/*
 * Passes UDP datagrams through a time-ordered queue worked by background threads. One thread reads
 * the front socket and one more reads the back socket of each client; they hand what arrives to
 * Schedule, which drops it or queues it with a due time. Deliver runs on its own thread and sends
 * what has fallen due. The queue, the client map and the random source are shared under one lock,
 * and the loops run until Dispose clears the flag.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Breachline.Testing;

/// <summary>
/// A UDP relay on loopback that loses and delays datagrams, both ways, between clients and one server:
/// clients send to <see cref="Port"/>; each client gets a socket of its own towards the server, so the server
/// sees one address per client. Every datagram is dropped with probability <c>loss</c>, else delivered after a
/// delay drawn uniformly from <c>minDelay</c> to <c>maxDelay</c> milliseconds (so datagrams may overtake each
/// other). Only loopback addresses are used; disposing it stops every thread.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private readonly IPEndPoint _server;
    private readonly Socket _front;
    private readonly double _loss;
    private readonly int _minDelay, _maxDelay;
    private readonly Random _random;
    private readonly object _sync = new();
    private readonly Dictionary<IPEndPoint, Socket> _backs = new();
    /// <summary>
    /// Ordered by due time in Stopwatch ticks, earliest first; equal due times come out in no
    /// guaranteed order.
    /// </summary>
    private readonly PriorityQueue<(Socket From, byte[] Data, IPEndPoint To), long> _due = new();
    private readonly List<Thread> _threads = new();
    private readonly AutoResetEvent _wake = new(false);
    private volatile bool _running = true;
    private long _forwarded, _dropped;

    public LossyRelay(int serverPort, double loss, int minDelayMs, int maxDelayMs, int seed = 1)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _loss = loss;
        (_minDelay, _maxDelay) = (minDelayMs, maxDelayMs);
        _random = new Random(seed);
        _front = Bind();
        Start(() => Receive(_front, fromClient: true, client: null));
        Start(Deliver);
    }

    /// <summary>The port clients connect to instead of the server's.</summary>
    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    public long Forwarded => Interlocked.Read(ref _forwarded);
    public long Dropped => Interlocked.Read(ref _dropped);

    private static Socket Bind()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4 << 20, SendBufferSize = 4 << 20 };
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Turns a blocked receive into a SocketException after 100 ms, so that the loop in Receive
        // gets to look at _running again.
        s.ReceiveTimeout = 100;
        return s;
    }

    private void Start(ThreadStart body)
    {
        var t = new Thread(body) { IsBackground = true, Name = "lossy relay" };
        _threads.Add(t);
        t.Start();
    }

    private void Receive(Socket socket, bool fromClient, IPEndPoint? client)
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (_running)
        {
            int n;
            try { n = socket.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            // Copied because the next receive overwrites the buffer while this datagram may still
            // be queued.
            var data = buffer.AsSpan(0, n).ToArray();
            if (fromClient)
            {
                var sender = (IPEndPoint)from;
                Socket back;
                lock (_sync)
                {
                    if (!_backs.TryGetValue(sender, out back!))
                    {
                        back = Bind();
                        _backs[new IPEndPoint(sender.Address, sender.Port)] = back;
                        var owner = new IPEndPoint(sender.Address, sender.Port);
                        Start(() => Receive(back, fromClient: false, client: owner));
                    }
                }
                Schedule(back, data, _server);
            }
            else Schedule(_front, data, client!);
        }
    }

    private void Schedule(Socket from, byte[] data, IPEndPoint to)
    {
        lock (_sync)
        {
            // NextDouble is at least 0 and below 1, so a loss of 0 drops nothing and a loss of 1
            // drops everything.
            if (_random.NextDouble() < _loss)
            {
                _dropped++;
                return;
            }
            // With delays of 20 to 60 ms and a draw of 0.5 the delay is 40 ms, which is 0.04 *
            // Frequency ticks from now.
            long due = Stopwatch.GetTimestamp() + (long)((_minDelay + _random.NextDouble() * (_maxDelay - _minDelay)) / 1000.0 * Stopwatch.Frequency);
            _due.Enqueue((from, data, to), due);
        }
        _wake.Set();
    }

    private void Deliver()
    {
        while (_running)
        {
            (Socket From, byte[] Data, IPEndPoint To) next = default;
            long wait = -1;
            lock (_sync)
            {
                if (_due.TryPeek(out var item, out long due))
                {
                    long now = Stopwatch.GetTimestamp();
                    if (due <= now)
                    {
                        next = _due.Dequeue();
                        _forwarded++;
                    }
                    else wait = (due - now) * 1000 / Stopwatch.Frequency;
                }
            }
            if (next.Data is not null)
            {
                // Sent outside the lock, so a slow send does not hold up the receiving threads. A
                // datagram whose send fails was already counted as forwarded.
                try { next.From!.SendTo(next.Data, next.To!); }
                catch (SocketException) { }
                catch (ObjectDisposedException) { return; }
                continue;
            }
            // Waits until the head is due, 50 ms at most; Schedule cuts the wait short, since a
            // new datagram may be due before the head. A remainder under 1 ms rounds down to 0, so
            // the loop then polls.
            _wake.WaitOne(wait < 0 ? 50 : (int)Math.Clamp(wait, 0, 50));
        }
    }

    /// <summary>
    /// The flag is cleared before the threads are woken and joined, and the sockets are closed
    /// after that, so a loop normally ends by seeing the flag and not by an exception.
    /// </summary>
    public void Dispose()
    {
        _running = false;
        _wake.Set();
        foreach (var t in _threads) t.Join(1000);
        _front.Dispose();
        lock (_sync)
            foreach (var s in _backs.Values) s.Dispose();
        _wake.Dispose();
    }
}
