/*
 * Supplies the C# side that the tests' scripts call into: delegate, enum, struct and interface
 * shapes, a Widget class whose members cover many kinds of argument and result, and a factory for
 * environments. LuaTestEnv.Create binds Widget, Mood, Vector3 and Rgba to a new LuaEnv, and Eval
 * runs one expression in it. Widget's static fields belong to the process and not to an
 * environment, so Created, Motto and Shared keep their values after a LuaEnv is disposed and carry
 * over between tests.
 */
using System.Numerics;

namespace Tern.Lua.Tests;

public delegate void Host2LuaDelegate(string rsp);
public delegate bool TryParseLike(string s, out int value);

/// <summary>
/// The values have gaps, so a member's position can't stand in for its value: Sleepy is third but
/// converts to 7.
/// </summary>
public enum Mood { Calm = 0, Angry = 5, Sleepy = 7 }

public struct Rgba
{
    public float r, g, b, a;
    public Rgba(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
}

public interface IHostCall
{
    void Trigger(bool isenter, int instanceid);
    void DisTrigger(bool isenter, int instanceid, int ownerinstanceid);
    void CallLuaEvent(int id);
}

public interface ICalc
{
    int Add(int a, int b);
    string Name();
}

public class Widget
{
    /// <summary>
    /// Goes up once per construction by either constructor, since the named one chains to the
    /// parameterless one. Compare a value before and after rather than expecting an absolute count.
    /// </summary>
    public static int Created;
    public static string Motto = "hi";
    public const int Answer = 42;

    public Widget() { Created++; }
    public Widget(string name) : this() { Name = name; }

    public string Name { get; set; } = "";
    public int Count;
    public Mood Mood { get; set; }
    public Vector3 Position { get; set; }
    public Widget? Child { get; set; }
    public readonly int Fixed = 3;

    public Host2LuaDelegate? onReply;
    public Action<int, string>? OnPair;
    public Func<int, bool>? Filter;
    public Action<byte[]>? OnBytes;
    public event Action<string>? Changed;
    public Action<string>? OnText;

    public readonly List<Action> Listeners = new();
    public void AddListener(Action a) => Listeners.Add(a);
    /// <summary>
    /// List.Remove finds the first equal delegate, judged by target and method, and returns false
    /// if there is none. A caller must therefore pass a delegate equal to the one it added.
    /// </summary>
    public bool RemoveListener(Action a) => Listeners.Remove(a);
    public static bool SameDelegate(Action a, Action b) => a.Equals(b);
    /// <summary>
    /// Delegate subtraction leaves OnText as it was when nothing matches, and makes it null when
    /// the last handler goes.
    /// </summary>
    public void UnsetText(Action<string> a) => OnText -= a;

    public static double Add(double a, double b) => a + b;
    public static int Twice(int x) => x * 2;

    /// <summary>
    /// Each overload puts its own prefix on the result, so the returned text tells which one was
    /// picked.
    /// </summary>
    public string Describe(int n) => "int:" + n;
    /// <summary>
    /// The invariant culture keeps 2.5 as "double:2.5" on machines that write a decimal comma.
    /// </summary>
    public string Describe(double n) => "double:" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Describe(string s) => "string:" + s;
    public string Describe(bool b) => "bool:" + b;
    public string Describe(Widget w) => "widget:" + w.Name;
    public string Describe(int a, int b) => "two:" + (a + b);

    public int Sum(params int[] xs) => xs.Sum();
    /// <summary>
    /// Greet("bob", "hi", 2) gives "hi bob hi bob"; zero times gives an empty string, and a
    /// negative count makes Repeat throw.
    /// </summary>
    public string Greet(string who, string greeting = "hello", int times = 1) =>
        string.Join(" ", Enumerable.Repeat(greeting + " " + who, times));

    /// <summary>
    /// half is set whatever the result says: 7 gives half 3 and false, 8 gives half 4 and true.
    /// </summary>
    public static bool TryHalf(int x, out int half)
    {
        half = x / 2;
        return x % 2 == 0;
    }

    public static void Bump(ref int x, ref string s) { x++; s += "!"; }

    public static int Length(byte[] data) => data.Length;
    public static byte[] Echo(byte[] data) => (byte[])data.Clone();
    public static int CountList(List<int> xs) => xs.Count;
    public static int SumArray(int[] xs) => xs.Sum();
    /// <summary>
    /// Sorted by key because a Dictionary promises no order: b=2 and a=1 come out as "a=1,b=2".
    /// </summary>
    public static string JoinDict(Dictionary<string, int> d) => string.Join(",", d.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
    public static string JoinSeq(IEnumerable<string> xs) => string.Join(",", xs);
    public static int SumReadOnly(IReadOnlyList<int> xs) => xs.Sum();
    public static List<string> Words() => ["p", "q"];
    /// <summary>
    /// Changes the list it is handed; a plain array passed as IList would throw, being of fixed
    /// size.
    /// </summary>
    public static int AppendAndCount(IList<int> xs) { xs.Add(0); return xs.Count; }
    public static int CountCollection(ICollection<string> xs) => xs.Count;
    public static int SumReadOnlyCollection(IReadOnlyCollection<int> xs) => xs.Sum();
    public static string JoinMap(IDictionary<string, int> d) => string.Join(",", d.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
    public static string JoinReadOnlyMap(IReadOnlyDictionary<string, int> d) => string.Join(",", d.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
    public static int Eight(int a, int b, int c, int d, int e, int f, int g, int h) => a + b + c + d + e + f + g + h;
    public static int Nine(int a, int b, int c, int d, int e, int f, int g, int h, int i) => a + b + c + d + e + f + g + h + i;
    public static string TypeName(Type t) => t.Name;
    public static Vector3 Scale(Vector3 v, float k) => v * k;
    /// <summary>
    /// Works on a copy, so the caller's colour is untouched. The sum isn't clamped: r 0.75 becomes
    /// 1.25.
    /// </summary>
    public static Rgba Brighter(Rgba c) => new(c.r + 0.5f, c.g, c.b, c.a);
    public static int Throw(string msg) => throw new InvalidOperationException(msg);
    public static long Big(long x) => x;
    public static byte OneByte(byte x) => x;
    public static float Half(float x) => x / 2;
    public static string? Nothing() => null;
    public static bool IsNull(object? o) => o == null;

    public static Widget? Shared;
    /// <summary>
    /// Creates the widget on the first call and hands out the same instance until Shared is set to
    /// null.
    /// </summary>
    public static Widget GetShared() => Shared ??= new Widget("shared");

    public static int CallBack(Func<int, int> f, int x) => f(x);
    public static string CallHost(Host2LuaDelegate d, string s) { d(s); return "done"; }
    /// <summary>
    /// Calls both interface members, so an implementation named "c" that really adds gives "c5".
    /// </summary>
    public static string CallCalc(ICalc c) => c.Name() + c.Add(2, 3);

    public void Raise(string s) => Changed?.Invoke(s);
    /// <summary>
    /// An event without subscribers is null, hence the fallback to 0.
    /// </summary>
    public int ChangedCount => Changed?.GetInvocationList().Length ?? 0;
    public int Broken => throw new InvalidOperationException("broken getter");

    public class Inner
    {
        public int Value = 9;
        public static string Hello() => "inner";
    }
}

/// <summary>A type whose constructor hands the new object out before it is returned.</summary>
public class SelfHanding
{
    public static Action<SelfHanding>? Made;

    public SelfHanding() => Made?.Invoke(this);
}

public static class LuaTestEnv
{
    /// <summary>
    /// The caller owns the environment and must dispose it. A sink is replaced only when its list
    /// is given.
    /// </summary>
    public static LuaEnv Create(List<string>? printed = null, List<string>? errors = null)
    {
        var env = new LuaEnv();
        env.Bind(typeof(Widget));
        env.Bind(typeof(Mood));
        env.Bind(typeof(Vector3));
        env.Bind(typeof(Rgba), "Color");
        if (printed != null) env.PrintSink = printed.Add;
        if (errors != null) env.ErrorSink = errors.Add;
        return env;
    }

    /// <summary>
    /// Prepends return, so expr has to be an expression, not a statement. Further results are
    /// dropped, and no result at all gives null.
    /// </summary>
    public static object? Eval(this LuaEnv env, string expr) => env.DoString("return " + expr).FirstOrDefault();
}
