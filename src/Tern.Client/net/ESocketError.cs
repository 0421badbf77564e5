namespace Tern.Client.Net;

/// <summary>Codes handed to the scripts' connected and closed callbacks.</summary>
public enum ESocketError
{
    Success = 0,
    SendRecieveError = -1,
    Unknown = -2,
    ConnectError = -3,
    ConnectOutOfDate = -4,
    /// <summary>For the scripts' own use; the client never reports it.</summary>
    ClosedSocket = -5,
}
