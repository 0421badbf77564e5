namespace Tern.Client.Net;

/// <summary>How the device reaches the network.</summary>
public enum ENetworkState
{
    None = 0,
    Mobile = 1,
    Wifi = 2,
}
