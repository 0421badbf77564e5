// MessageQueue: locked list of pooled byte arrays; carries received chunks to the main thread and
// outgoing messages to the send thread. Only short copies run under the lock, never a callback.
namespace Tern.Client;

public sealed class MessageQueue : IMessageQueue
{
    readonly Lock mMutex = new();
    readonly List<byte[]> mMessageList;
    bool disposedValue;
    // Mirrors mMessageList.Count so that the per-frame "anything queued?" test needs no lock.
    volatile int count;

    public MessageQueue(int capacity = 10) => mMessageList = new List<byte[]>(capacity);

    public void Add(byte[] o)
    {
        lock (mMutex)
        {
            mMessageList.Add(o);
            count = mMessageList.Count;
        }
    }

    public void MoveTo(List<byte[]> bytesList)
    {
        lock (mMutex)
        {
            // A plain loop: AddRange over a List allocates nothing, but stays explicit here.
            for (int i = 0; i < mMessageList.Count; i++) bytesList.Add(mMessageList[i]);
            mMessageList.Clear();
            count = 0;
        }
    }

    public bool Empty() => count == 0;

    public void Clear()
    {
        if (Empty()) return;
        lock (mMutex)
        {
            foreach (var bytes in mMessageList) StreamBufferPool.RecycleBuffer(bytes);
            mMessageList.Clear();
            count = 0;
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
