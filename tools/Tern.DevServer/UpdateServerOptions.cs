namespace Tern.DevServer;

/// <summary>Settings of the <see cref="UpdateServer"/>; the test switches are all off by default.</summary>
public sealed record UpdateServerOptions
{
    /// <summary>The folder whose files are served as they are.</summary>
    public required string Root { get; init; }

    /// <summary>TCP port on 127.0.0.1; 0 picks a free one (see <see cref="UpdateServer.Port"/>).</summary>
    public int Port { get; init; } = 8080;

    /// <summary>Artificial limit per connection, body bytes per second; 0 = none.</summary>
    public long BandwidthBytesPerSecond { get; init; }

    /// <summary>Probability (0..1) that a response body is cut short. Unset: 1 when
    /// <see cref="CutAfterBytes"/> is set, otherwise 0.</summary>
    public double? FailRate { get; init; }

    /// <summary>Where a failing body is cut (bytes sent before the connection closes);
    /// unset = a random point inside the body.</summary>
    public long? CutAfterBytes { get; init; }

    /// <summary>Answer 200 with the whole file even when a range is asked for.</summary>
    public bool IgnoreRanges { get; init; }

    /// <summary>Wait this long before answering each request.</summary>
    public int DelayMs { get; init; }

    /// <summary>Seed of the failure dice, for repeatable runs.</summary>
    public int? Seed { get; init; }

    /// <summary>The API key the translation route accepts; unset: a random one per run (see <see cref="UpdateServer.TranslateKey"/>).</summary>
    public string? TranslateKey { get; init; }
}
