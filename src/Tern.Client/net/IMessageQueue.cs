namespace Tern.Client.Net;

/// <summary>A thread-safe hand-over queue of byte arrays between one producer and one consumer thread.</summary>
public interface IMessageQueue : IDisposable
{
    void Add(byte[] o);
    void MoveTo(List<byte[]> bytesList);
    bool Empty();
}
