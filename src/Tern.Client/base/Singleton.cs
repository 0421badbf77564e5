// Singleton: base of the client's plain (non-component) services; Dispose forgets the instance so
// the next Instance makes a fresh one.
namespace Tern.Client;

public abstract class Singleton<T> where T : Singleton<T>, new()
{
    protected static T? m_instance;
    static readonly Lock gate = new();

    public bool isInitialized;

    public static T Instance
    {
        get
        {
            lock (gate) return m_instance ??= new T();
        }
    }

    public virtual void Init() => isInitialized = true;

    public virtual void Dispose()
    {
        lock (gate)
        {
            if (m_instance == this) m_instance = null;
        }
    }
}
