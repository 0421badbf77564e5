/*
 * States of a game link; ClientConnBase starts at Closed, not at the zero value Connecting.
 */
namespace Tern.Client.Net;

public enum ESocketState
{
    Connecting = 0,
    Connected = 1,
    Closed = 2,
}
