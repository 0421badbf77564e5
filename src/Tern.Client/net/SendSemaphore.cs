// SendSemaphore: counting semaphore the send thread sleeps on. The test and the wait share one lock
// so that a release between a waiter's test and its sleep is never lost.
namespace Tern.Client.Net;

public sealed class SendSemaphore
{
    int mResource;
    readonly object mResourceObj = new();

    public void WaitResource() => WaitResource(1);

    public void WaitResource(int count)
    {
        lock (mResourceObj)
        {
            while (mResource < count) Monitor.Wait(mResourceObj);
            mResource -= count;
        }
    }

    public void ProduceResrouce() => ProduceResrouce(1);

    public void ProduceResrouce(int count)
    {
        lock (mResourceObj)
        {
            mResource += count;
            Monitor.PulseAll(mResourceObj);
        }
    }
}
