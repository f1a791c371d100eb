using System.Net;
using System.Net.Sockets;

namespace Tests.Support;

/// <summary>
/// A loopback TCP proxy in front of the tracker that can take the tracker away: forward, refuse
/// connections (nothing listens: the tracker is down), or reset each connection once the request
/// has started to arrive. Changing the mode cuts the connections open at that moment, so pooled
/// client connections cannot slip past it.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    public enum Mode { Forward, Refuse, Reset }

    private readonly int _upstreamPort;
    private readonly object _gate = new();
    private readonly List<TcpClient> _open = new();
    private TcpListener? _listener;
    private Mode _mode = Mode.Forward;

    public FaultProxy(Uri upstream)
    {
        _upstreamPort = upstream.Port;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Listen();
    }

    public int Port { get; }

    /// <summary>Connections reset so far.</summary>
    public int Resets { get; private set; }

    public Mode Current
    {
        get => _mode;
        set
        {
            lock (_gate)
            {
                if (value == _mode) return;
                _mode = value;
                foreach (var client in _open) client.Dispose();
                _open.Clear();
                if (value == Mode.Refuse)
                {
                    _listener?.Stop();
                    _listener = null;
                }
                else if (_listener is null)
                {
                    Listen();
                }
            }
        }
    }

    private void Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, Port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        _listener = listener;
        _ = AcceptAsync(listener);
    }

    private async Task AcceptAsync(TcpListener listener)
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            lock (_gate) _open.Add(client);
            _ = _mode == Mode.Reset ? ResetAsync(client) : ForwardAsync(client);
        }
    }

    private async Task ResetAsync(TcpClient client)
    {
        try
        {
            // The first bytes of the request are in: the client is now waiting for an answer.
            _ = await client.GetStream().ReadAsync(new byte[1]);
            lock (_gate) Resets++;
            // A zero linger turns the close into a reset.
            client.Client.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
        }
        Forget(client);
    }

    private async Task ForwardAsync(TcpClient client)
    {
        using var upstream = new TcpClient();
        try
        {
            await upstream.ConnectAsync(IPAddress.Loopback, _upstreamPort);
            var down = client.GetStream();
            var up = upstream.GetStream();
            await Task.WhenAny(down.CopyToAsync(up), up.CopyToAsync(down));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
        }
        Forget(client);
    }

    private void Forget(TcpClient client)
    {
        lock (_gate) _open.Remove(client);
        client.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Current = Mode.Refuse;
        return ValueTask.CompletedTask;
    }
}
