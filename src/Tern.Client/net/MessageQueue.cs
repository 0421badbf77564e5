// MessageQueue: locked list of pooled byte arrays; carries received chunks to the main thread and
// outgoing messages to the send thread. Only short copies run under the lock, never a callback.
namespace Tern.Client;

public sealed class MessageQueue : IMessageQueue
{
    readonly Lock mMutex = new();
    readonly List<byte[]> mMessageList;
    bool disposedValue;

    public MessageQueue(int capacity = 10) => mMessageList = new List<byte[]>(capacity);

    public void Add(byte[] o)
    {
        lock (mMutex) mMessageList.Add(o);
    }

    public void MoveTo(List<byte[]> bytesList)
    {
        lock (mMutex)
        {
            bytesList.AddRange(mMessageList);
            mMessageList.Clear();
        }
    }

    public bool Empty()
    {
        lock (mMutex) return mMessageList.Count == 0;
    }

    public void Clear()
    {
        if (Empty()) return;
        lock (mMutex)
        {
            foreach (var bytes in mMessageList) StreamBufferPool.RecycleBuffer(bytes);
            mMessageList.Clear();
        }
    }

    public void Dispose() => Dispose(true);

    void Dispose(bool disposing)
    {
        if (disposedValue) return;
        if (disposing) Clear();
        disposedValue = true;
    }
}
