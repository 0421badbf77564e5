namespace Tern.DevServer;

/// <summary>Settings of the <see cref="GameServer"/>.</summary>
public sealed record GameServerOptions
{
    /// <summary>TCP port on 127.0.0.1; 0 picks a free one (see <see cref="GameServer.Port"/>).</summary>
    public int Port { get; init; } = 9000;

    /// <summary>How often logged-in clients get a "push" message; zero or less = never.</summary>
    public TimeSpan PushInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long after its login a client's link is cut, as a lost connection would be (soak runs:
    /// the client must reconnect); zero or less = never.</summary>
    public TimeSpan DropInterval { get; init; } = TimeSpan.Zero;

    /// <summary>Largest message body accepted. The 2-byte length cannot say more than 65535,
    /// so the default is the wire's own limit.</summary>
    public int MaxMessageBytes { get; init; } = GameFrame.MaxBodyBytes;

    /// <summary>Messages waiting for one client before that client is dropped as not reading.</summary>
    public int SendQueueLimit { get; init; } = 256;

    /// <summary>Connections beyond this many are told "server_full" and closed.</summary>
    public int MaxClients { get; init; } = 1000;

    /// <summary>Socket send-buffer size of accepted connections; unset = the system's.</summary>
    public int? SocketSendBufferBytes { get; init; }

    /// <summary>Text of the login reply's "motd".</summary>
    public string Motd { get; init; } = "Welcome to the Tern sample server.";
}
