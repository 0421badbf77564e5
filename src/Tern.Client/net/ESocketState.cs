namespace Tern.Client;

public enum ESocketState
{
    Connecting = 0,
    Connected = 1,
    Closed = 2,
}
